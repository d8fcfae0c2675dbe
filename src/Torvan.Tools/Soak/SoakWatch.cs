using System.Globalization;
using System.Numerics;
using System.Reflection;
using Torvan.Engine;
using Torvan.Game;
using Torvan.Launch;
using Torvan.Packages.Movement;
using Torvan.Packages.Vehicle;

namespace Torvan.Tools.Soak;

/// <summary>
/// The rules a soak holds the game to, looked at after every frame: no behaviour fault and no error line, a way
/// forward on every screen, saved keys inside the ranges the game writes, every object at a place that is a
/// number, and the hero above the floor of the world. It reads the game only as it runs,
/// so a replay of a soak's recording finds the same fault in the same frame.
/// </summary>
public sealed class SoakWatch
{
    /// <summary>
    /// Seconds of the session (real time as the host steps it, full-screen ads included) in which no control can
    /// be used and no scene loads before the screen counts as a dead end. The game's longest waits without a
    /// control — the first-play introduction followed by the opening cutscene, a loading panel after a
    /// full-screen ad, the six seconds and the loading panel after a level's end — stay well inside it.
    /// </summary>
    public const float DeadEndLimit = 90f;

    /// <summary>Metres below the streets: a hero or car down there has fallen through the world and is lost to the player.</summary>
    public const float FloorOfTheWorld = -50f;

    private const float ObjectCheckPeriod = 1f;   // seconds of the session between two looks at every object's place
    private const int MaxFaultChars = 400;

    private static readonly Dictionary<string, SaveKey> KeyRanges = typeof(SaveKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(SaveKey))
        .Select(f => (SaveKey)f.GetValue(null)!)
        .ToDictionary(k => k.Name, StringComparer.Ordinal);

    private readonly Runtime _runtime;
    private readonly SoakErrorLines _errors;
    private readonly Dictionary<string, int> _savedAtStart;
    private readonly Dictionary<string, (int Count, double Seconds)> _visits = new(StringComparer.Ordinal);
    private string _visit = "";
    private Exception? _lastException;
    private int _loads;
    private double _waiting;
    private int _heroes;
    private double _sinceObjectCheck;

    /// <summary>
    /// Watches <paramref name="runtime"/>, whose log writes into <paramref name="errors"/>. Made before the first
    /// scene loads: the saved state it sees now is what the run started from, and values the run never changed
    /// are not held against it (a replay may start from a player's hand-edited file).
    /// </summary>
    public SoakWatch(Runtime runtime, SoakErrorLines errors)
    {
        _runtime = runtime;
        _errors = errors;
        _savedAtStart = new Dictionary<string, int>(runtime.Prefs.All, StringComparer.Ordinal);
        _lastException = runtime.LastException;
        _loads = runtime.Scenes.LoadCount;
    }

    /// <summary>The controls a player could use after the last frame looked at.</summary>
    public SoakControls Controls { get; } = new();

    /// <summary>The longest stretch without a usable control or a scene load so far, in seconds, and its scene.</summary>
    public double LongestWait { get; private set; }
    public string LongestWaitScene { get; private set; } = "";

    /// <summary>Scenes loaded, by what was played there ("GamePlay, level 2"), with how often and for how long in all.</summary>
    public IReadOnlyDictionary<string, (int Count, double Seconds)> Visits => _visits;

    /// <summary>Looks at the game after a frame; the first fault found, else null.</summary>
    public SoakFault? AfterFrame()
    {
        if (_errors.TryTake(out string line)) return Fault(FirstLine(line));
        if (_runtime.LastException is { } thrown && !ReferenceEquals(thrown, _lastException))
        {
            _lastException = thrown;
            return Fault($"a behaviour threw {thrown.GetType().FullName}: {FirstLine(thrown.Message)}");
        }

        bool loaded = _runtime.Scenes.LoadCount != _loads;
        if (loaded)
        {
            _loads = _runtime.Scenes.LoadCount;
            NoteVisit();
        }
        if (_visit.Length > 0)
        {
            var (count, seconds) = _visits[_visit];
            _visits[_visit] = (count, seconds + _runtime.Clock.UnscaledDeltaTime);
        }
        if (TorvanHandler.Live is { } shop) _heroes = shop.Torvan.Length;
        if (SavedStateFault() is { } saved) return Fault(saved);
        if (FallenHero() is { } fallen) return Fault(fallen);
        _sinceObjectCheck += _runtime.Clock.UnscaledDeltaTime;
        if (_sinceObjectCheck >= ObjectCheckPeriod)
        {
            _sinceObjectCheck = 0;
            foreach (SceneObject root in _runtime.Roots)
                if (NotANumber(root) is { } lost) return Fault($"the object '{Printable(lost.Transform.Path)}' has a place or turn that is not a number");
        }

        Controls.Update(_runtime);
        if (loaded || Controls.Reachable.Count > 0)
        {
            _waiting = 0;
            return null;
        }
        _waiting += _runtime.Clock.UnscaledDeltaTime;
        if (_waiting > LongestWait)
        {
            LongestWait = _waiting;
            LongestWaitScene = _runtime.Scenes.Current ?? "";
        }
        if (_waiting > DeadEndLimit)
            return Fault($"no way forward: for {DeadEndLimit.ToString(CultureInfo.InvariantCulture)} s no control could be used and no scene was loaded ({Shown()})");
        return null;
    }

    /// <summary>The fault of a frame that did not end: something threw out of the runtime's own step.</summary>
    public SoakFault FrameThrew(Exception e) =>
        Fault($"the frame threw {e.GetType().FullName}: {FirstLine(e.Message)}");

    #region Saved state

    private string? SavedStateFault()
    {
        Prefs prefs = _runtime.Prefs;
        foreach ((string key, int value) in prefs.All)
        {
            if (_savedAtStart.TryGetValue(key, out int before) && before == value) continue;
            if (KeyRanges.TryGetValue(key, out SaveKey? range))
            {
                // the selected hero indexes the shop's heroes; their number is known once the shop has been up
                int max = range == SaveKeys.Torvan && _heroes > 0 ? _heroes - 1 : range.Max;
                if (value < range.Min || value > max)
                    return $"the saved key \"{key}\" holds {value}, outside {range.Min}..{max}";
                continue;
            }
            if (OwnedHero(key) is not { } hero)
                return $"the saved key \"{Printable(key)}\" is none the game keeps (it holds {value})";
            if (value is not (0 or 1) || (_heroes > 0 && hero >= _heroes))
                return $"the saved key \"{key}\" holds {value}{(_heroes > 0 ? $" and the shop has {_heroes} heroes" : "")}";
        }
        int selected = prefs.GetInt(SaveKeys.Torvan);
        bool selectionChanged = prefs.HasKey(SaveKeys.Torvan) && !(_savedAtStart.TryGetValue(SaveKeys.Torvan, out int was) && was == selected);
        // hero 0 is the one played before anything was chosen
        if (selectionChanged && selected != 0 && prefs.GetInt(SaveKeys.TorvanUnlock(selected)) != 1)
            return $"the saved key \"{SaveKeys.Torvan.Name}\" selects hero {selected}, who is not owned";
        return null;
    }

    // "TorvanUnlock" and a hero index written as the game writes it: decimal, no sign, no leading zero
    private static int? OwnedHero(string key)
    {
        if (!key.StartsWith(SaveKeys.TorvanUnlockPrefix, StringComparison.Ordinal)) return null;
        string digits = key[SaveKeys.TorvanUnlockPrefix.Length..];
        if (digits.Length == 0 || (digits.Length > 1 && digits[0] == '0') || !digits.All(char.IsAsciiDigit)) return null;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int hero) ? hero : null;
    }

    #endregion

    #region Where things are

    private string? FallenHero()
    {
        if (ThirdPersonController.Instance is { IsActiveAndEnabled: true, ActiveBody: { } body } hero && Ours(hero) && body.Transform.Position.Y < FloorOfTheWorld)
            return $"the hero fell out of the world (at {Place(body.Transform.Position)})";
        if (CarController.Current is { IsActiveAndEnabled: true } car && Ours(car) && car.Transform.Position.Y < FloorOfTheWorld)
            return $"the hero's car fell out of the world (at {Place(car.Transform.Position)})";
        return null;
    }

    // the game's statics may still point into a scene that is gone, or into another game
    private bool Ours(Component c) => ReferenceEquals(c.SceneObject.Runtime, _runtime) && !c.SceneObject.IsDestroyed;

    private static string Place(Vector3 p) => p.ToString("0.#", CultureInfo.InvariantCulture);

    private static SceneObject? NotANumber(SceneObject obj)
    {
        Transform t = obj.Transform;
        Vector3 p = t.LocalPosition;
        Quaternion q = t.LocalRotation;
        if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)))
            return obj;
        foreach (Transform child in t.Children)
            if (NotANumber(child.SceneObject) is { } found) return found;
        return null;
    }

    #endregion

    private void NoteVisit()
    {
        string scene = _runtime.Scenes.Current ?? "";
        string visit = scene != SceneNames.GamePlay ? scene
            : TorvanLevel.FreeModeChosen ? $"{scene}, free mode"
            : $"{scene}, level {SaveKeys.ReadIndex(_runtime.Prefs, SaveKeys.HeroLevel, SaveKeys.Levels) + 1}";
        var (count, seconds) = _visits.GetValueOrDefault(visit);
        _visits[visit] = (count + 1, seconds);
        _visit = visit;
    }

    // what the player was looking at: the shown canvases' objects, topmost last
    private string Shown()
    {
        var names = _runtime.Ui.Canvases.Where(c => c.IsActiveAndEnabled).Select(c => c.SceneObject.Transform.Path).ToList();
        return names.Count == 0 ? "nothing shown" : "shown: " + string.Join(", ", names);
    }

    private SoakFault Fault(string what) => new(_runtime.Clock.FrameCount, _runtime.Scenes.Current ?? "none", what);

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        string first = Printable(end < 0 ? text : text[..end]);
        return first.Length <= MaxFaultChars ? first : first[..MaxFaultChars] + "…";
    }

    private static string Printable(string text) => LaunchChecks.OneLine(text);
}
