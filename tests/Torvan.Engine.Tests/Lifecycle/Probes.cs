using System.Collections;
using System.Runtime.CompilerServices;

namespace Torvan.Engine.Tests;

/// <summary>What the probes of one runtime saw, in order ("A.Awake", "A.Start", ...).</summary>
public static class Journal
{
    private static readonly ConditionalWeakTable<Runtime, List<string>> Entries = new();

    public static List<string> For(Runtime runtime) => Entries.GetOrCreateValue(runtime);

    public static void Write(Component c, string what) => For(c.Runtime).Add($"{c.Name}.{what}");
}

/// <summary>Records every lifecycle call of its object into the runtime's journal.</summary>
public sealed class Probe : Behaviour
{
    public bool RecordFrames = true;

    protected internal override void Awake() => Journal.Write(this, "Awake");
    protected internal override void OnEnable() => Journal.Write(this, "OnEnable");
    protected internal override void Start() => Journal.Write(this, "Start");
    protected internal override void FixedUpdate() { if (RecordFrames) Journal.Write(this, "FixedUpdate"); }
    protected internal override void Update() { if (RecordFrames) Journal.Write(this, "Update"); }
    protected internal override void LateUpdate() { if (RecordFrames) Journal.Write(this, "LateUpdate"); }
    protected internal override void OnDisable() => Journal.Write(this, "OnDisable");
    protected internal override void OnDestroy() => Journal.Write(this, "OnDestroy");

    public void Ping() => Journal.Write(this, "Ping");

    public IEnumerator MarkAfter(float seconds, string mark)
    {
        yield return Wait.Seconds(seconds);
        Journal.Write(this, mark);
    }
}

/// <summary>Counts calls of its methods; the tests read the counts after every step.</summary>
public sealed class Counter : Behaviour
{
    [NotSerialized] public int Pings;
    [NotSerialized] public int Ticks;
    [NotSerialized] public readonly List<string> Marks = new();

    public void Ping() => Pings++;
    public void Tick() => Ticks++;
    public int NotVoid() { Pings++; return Pings; }

    public void Mark(string what) => Marks.Add(what);
}

public static class Hosts
{
    /// <summary>A host whose scene files may name the test components.</summary>
    public static HeadlessHost New(bool rethrow = true, string? dataDirectory = null, IReadOnlyList<string>? sceneDirectories = null) =>
        new(componentAssemblies: [typeof(Probe).Assembly], dataDirectory: dataDirectory, rethrow: rethrow, sceneDirectories: sceneDirectories);

    public static T Add<T>(this HeadlessHost host, string name, Transform? parent = null) where T : Component, new() =>
        host.Runtime.CreateObject(name, parent).AddComponent<T>();

    public static List<string> Journal(this HeadlessHost host) => Tests.Journal.For(host.Runtime);

    /// <summary>The journal entries so far; the journal starts empty again.</summary>
    public static List<string> Take(this HeadlessHost host)
    {
        List<string> journal = host.Journal();
        var taken = journal.ToList();
        journal.Clear();
        return taken;
    }
}
