using System.Reflection;
using Torvan.Engine;

namespace Torvan.Game.Tests.Support;

/// <summary>
/// A headless game as the play scene finds it after the menu: the statics reset, saved state as the test says,
/// the level select's free-mode flag and the ad service left behind by the menu, and stand-ins for the result
/// and menu scenes, which have no scene files of their own yet.
/// </summary>
public sealed class PlaySession : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string? _sceneDirectory;

    /// <param name="freeMode">null: no level select ever ran (the game was started straight into the play scene).</param>
    /// <param name="fixtureYaml">a play scene of the test's own, loaded by the name "GamePlay"; null uses the game's real scene.</param>
    public PlaySession(bool? freeMode = false, int heroLevel = 0, int hero = 0, bool introShown = true, bool withAds = true,
        string? fixtureYaml = null, int seed = 1)
    {
        GameStatics.Reset();
        IReadOnlyList<string>? directories = null;
        if (fixtureYaml is not null)
        {
            _sceneDirectory = Path.Combine(Path.GetTempPath(), "torvan-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_sceneDirectory);
            File.WriteAllText(Path.Combine(_sceneDirectory, SceneNames.GamePlay + SceneManager.FileSuffix), fixtureYaml);
            directories = [_sceneDirectory];
        }
        Host = new HeadlessHost(GameAssemblies.All, seed: seed, sceneDirectories: directories) { FrameTime = Frame };

        Runtime.Scenes.Register(SceneNames.GameOver, () => new SceneDefinition(SceneNames.GameOver, [new SceneObject("ResultStandIn")], []));
        Runtime.Scenes.Register(SceneNames.MainMenu, () => new SceneDefinition(SceneNames.MainMenu, [new SceneObject("MenuStandIn")], []));

        Runtime.Prefs.SetInt(SaveKeys.HeroLevel, heroLevel);
        Runtime.Prefs.SetInt(SaveKeys.Torvan, hero);
        Runtime.Prefs.SetInt(SaveKeys.Introui, introShown ? 1 : 0);

        if (freeMode is { } free)
        {
            // the menu's level select: destroyed by the scene change, but its flag stays readable
            SceneObject menu = Runtime.CreateObject("LevelSelect");
            menu.AddComponent<TorvanLevel>().freemode = free;
        }
        if (withAds)
        {
            SceneObject ads = Runtime.CreateObject("AdsManager");
            ads.SurvivesLoads = true;
            Ads = ads.AddComponent<AdsManager>();
        }
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public AdsManager? Ads { get; }
    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no live GameManager");
    public string? Scene => Runtime.Scenes.Current;

    /// <summary>Loads the play scene and runs its first frame, so both creation steps have run.</summary>
    public PlaySession Start()
    {
        Host.LoadScene(SceneNames.GamePlay);
        Host.Step();
        return this;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Any object of the running scenes by path from its root, active or not.</summary>
    public SceneObject Get(string path)
    {
        string first = path.Split('/')[0];
        foreach (SceneObject root in Runtime.Roots)
        {
            if (root.Name != first) continue;
            Transform? t = path.Length == first.Length ? root.Transform : root.Transform.Find(path[(first.Length + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        throw new InvalidOperationException($"no object at '{path}'");
    }

    public bool Active(string path) => Get(path).ActiveInHierarchy;

    /// <summary>
    /// Delivers a trigger entry as the physics step does. Physics triggers are not in this build yet, so the
    /// entry is handed to the receiver's own callback.
    /// </summary>
    public static void Enter(Component receiver, Collider other) =>
        TriggerCallback.Invoke(receiver, [other]);

    private static readonly MethodInfo TriggerCallback = typeof(Component).GetMethod("OnTriggerEnter",
        BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Collider)])!;

    /// <summary>
    /// Calls the operation a button is bound to, as its click does; fails when the binding names no public method
    /// of its target. Buttons do not click themselves in this build yet, so the binding is followed here.
    /// </summary>
    public static void Click(Button button)
    {
        Assert.NotNull(button.Target);
        MethodInfo? method = button.Target!.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == button.Method && m.GetParameters().Length == (button.Argument == ButtonArgument.None ? 0 : 1));
        Assert.True(method is not null, $"{button.Transform.Path}: {button.Target.GetType().Name} has no public {button.Method} taking {button.Argument}");
        object?[] args = button.Argument switch
        {
            ButtonArgument.Int => [button.IntArgument],
            ButtonArgument.String => [button.StringArgument],
            _ => [],
        };
        method!.Invoke(button.Target, args);
    }

    public void Click(string path) => Click(Get(path).GetComponent<Button>() ?? throw new InvalidOperationException($"no button at '{path}'"));

    /// <summary>A collider on <paramref name="layer"/> standing where a body would touch the marker.</summary>
    public Collider Body(int layer, string name = "Visitor")
    {
        SceneObject body = Runtime.CreateObject(name);
        body.Layer = layer;
        return body.AddComponent<CapsuleCollider>();
    }

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
        if (_sceneDirectory is not null) Directory.Delete(_sceneDirectory, recursive: true);
    }
}
