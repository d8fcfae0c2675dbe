using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Ads;
using Torvan.Packages.Ads;
using Torvan.Packages.Analytics;

namespace Torvan.Game.Tests.Support;

/// <summary>
/// The game headless, as a test asks for it: which scenes it plays (the game's own by name, or scene texts of the
/// test's own that shadow them and may place the game's prefabs), what is saved, whether there are ads, the frame
/// time, saves on disk or in memory, the level select's free-mode flag and bare stand-ins for the scenes the test
/// does not look at. It is played as a player plays it — frames, seconds, controls, taps, waits that name what they
/// wait for — through the drivers of <see cref="HeadlessHost"/>. The game's statics are reset on the way in and out.
/// </summary>
public sealed class GameFixture : IDisposable
{
    /// <summary>The frame time of every test that does not say otherwise (s).</summary>
    public const float Frame = 1f / 60f;

    /// <summary>A frame time that is a power of two (s): sums of frames are exact, for a test that counts on it.</summary>
    public const float ExactFrame = 1f / 64f;

    /// <summary>Seconds the menu's ad service has been up when the play scene opens: long enough for both banners.</summary>
    private const float MenuServiceUptime = 4.5f;

    public const string PlayStandIn = "PlayStandIn";
    public const string ResultStandIn = "ResultStandIn";
    public const string MenuStandIn = "MenuStandIn";

    private readonly HeadlessHost _host;
    private readonly TempDir? _ownScenes;
    private readonly bool _resetStatics;
    private readonly AdsManager? _adService;

    /// <param name="ads">what there is of the ads: nothing, the scripted network only, or a service on it.</param>
    /// <param name="saved">keys saved before the game starts, with their values.</param>
    /// <param name="freeMode">the level select's flag as the menu leaves it; null: no level select ever ran.</param>
    /// <param name="standIns">scenes loaded as bare stand-ins, so the test sees only the doing of the others.</param>
    /// <param name="scenes">scene texts of the test's own, by the name they are loaded by: they shadow the game's scene of that name.</param>
    /// <param name="sceneFolder">scene and prefab files of the test's own, looked in before the game's.</param>
    /// <param name="frameTime">seconds of one frame.</param>
    /// <param name="dataDirectory">saves and log on disk there (for a relaunch on the same saves); null keeps them in memory.</param>
    /// <param name="rethrow">a fault of a behaviour fails the test at once; false logs it, as the game does.</param>
    /// <param name="audio">the device the game plays sounds on; null: a silent one.</param>
    /// <param name="testBehaviours">the behaviours of the test assembly may be named in scene texts (probes).</param>
    /// <param name="resetStatics">false only for a test outside the <see cref="GameStatics"/> collection, which must not touch them.</param>
    public GameFixture(
        AdSetup ads = AdSetup.None,
        IEnumerable<(string Key, int Value)>? saved = null,
        bool? freeMode = null,
        StandIns standIns = StandIns.None,
        IEnumerable<(string Name, string Yaml)>? scenes = null,
        string? sceneFolder = null,
        float frameTime = Frame,
        string? dataDirectory = null,
        int seed = 1,
        bool rethrow = true,
        IAudioBackend? audio = null,
        bool testBehaviours = false,
        bool resetStatics = true)
    {
        _resetStatics = resetStatics;
        if (resetStatics) GameStatics.Reset();

        List<string> folders = [];
        if (scenes is not null)
        {
            _ownScenes = new TempDir();
            foreach ((string name, string yaml) in scenes) _ownScenes.WriteScene(name, yaml);
            folders.Add(_ownScenes.Path);
        }
        if (sceneFolder is not null) folders.Add(sceneFolder);
        // the test's own scenes shadow the game's; the game's prefabs stay at hand for them
        if (folders.Count > 0) folders.Add(Path.Combine(AppContext.BaseDirectory, "scenes"));

        AudioDevice = audio ?? new SilentAudioBackend();
        IEnumerable<System.Reflection.Assembly> components = testBehaviours ? GameAssemblies.All.Append(typeof(GameFixture).Assembly) : GameAssemblies.All;
        _host = new HeadlessHost(components, dataDirectory: dataDirectory, seed: seed, rethrow: rethrow,
            sceneDirectories: folders.Count > 0 ? folders : null, audio: AudioDevice);
        _host.FrameTime = frameTime;

        if (standIns.HasFlag(StandIns.Play)) StandIn(SceneNames.GamePlay, PlayStandIn);
        if (standIns.HasFlag(StandIns.Result)) StandIn(SceneNames.GameOver, ResultStandIn);
        if (standIns.HasFlag(StandIns.Menu)) StandIn(SceneNames.MainMenu, MenuStandIn);

        foreach ((string key, int value) in saved ?? []) Prefs.SetInt(key, value);

        if (freeMode is { } free)
        {
            // the menu's level select: destroyed by the scene change, but its flag stays readable
            SceneObject menu = Runtime.CreateObject("LevelSelect");
            menu.AddComponent<TorvanLevel>().freemode = free;
        }

        if (ads == AdSetup.None) return;
        AdsPlatform.Install(Runtime, AdsSdk);
        AnalyticsPlatform.Install(Runtime, Analytics);
        switch (ads)
        {
            case AdSetup.Service or AdSetup.ServiceOnTestUnits or AdSetup.StartedService:
                // the splash's service, with a unit of its own per slot so that the slots' loads tell apart
                LoadText(ScriptedAds.ServiceScene(testAds: ads == AdSetup.ServiceOnTestUnits), SceneNames.Splash);
                _adService = AdsManager.Instance ?? throw new InvalidOperationException("the ad service did not start");
                if (ads == AdSetup.StartedService) Step();
                break;
            case AdSetup.MenuService:
                _adService = Runtime.CreateObject("AdsManager").AddComponent<AdsManager>();
                // up since the splash: its banners were requested 2 s and 4 s in, and have loaded
                AdvanceSeconds(MenuServiceUptime);
                AdsSdk.FillBanners();
                break;
        }
    }

    /// <summary>
    /// The game as the menu hands it to the play scene: the progress saved, the level select's free-mode flag and the
    /// ad service the menu leaves behind, and stand-ins for the result and menu scenes, so that a test sees the play
    /// scene's own doing only. <see cref="Open"/> the play scene next.
    /// </summary>
    /// <param name="playScene">a play scene of the test's own (it may place the game's prefabs); null: the game's.</param>
    public static GameFixture AfterTheMenu(int heroLevel = 0, int hero = 0, bool introShown = true, bool? freeMode = false,
        bool withAds = true, string? playScene = null, int seed = 1) =>
        new(ads: withAds ? AdSetup.MenuService : AdSetup.None,
            saved: [(SaveKeys.HeroLevel, heroLevel), (SaveKeys.Torvan, hero), (SaveKeys.Introui, introShown ? 1 : 0)],
            freeMode: freeMode,
            standIns: StandIns.Result | StandIns.Menu,
            scenes: playScene is null ? null : [(SceneNames.GamePlay, playScene)],
            seed: seed);

    /// <summary>
    /// The game as its front-end screens are played, through their own scene files: the ad service up on the
    /// scripted network as the splash hands it on, and a bare stand-in for the play scene, so that a test sees only
    /// the front end's own doing. Frames are 1/64 s, so sums of frame times are exact. <see cref="Open"/> a screen next.
    /// </summary>
    /// <param name="dataDirectory">saves and log on disk there (for a relaunch on the same saves); null keeps them in memory.</param>
    /// <param name="standInPlay">false: the play scene is the game's own.</param>
    /// <param name="withAdService">false: the network only, for a test that launches the splash itself.</param>
    /// <param name="sceneFolder">scene and prefab files of the test's own, looked in before the game's.</param>
    public static GameFixture FrontEnd(string? dataDirectory = null, bool standInPlay = true, bool withAdService = true,
        string? sceneFolder = null) =>
        new(ads: withAdService ? AdSetup.StartedService : AdSetup.Network,
            standIns: standInPlay ? StandIns.Play : StandIns.None,
            sceneFolder: sceneFolder,
            frameTime: ExactFrame,
            dataDirectory: dataDirectory);

    internal HeadlessHost Host => _host;
    public Runtime Runtime => _host.Runtime;
    public Prefs Prefs => Runtime.Prefs;
    public MemoryLogSink Log => _host.Log;
    public RecordingPlatform Platform => _host.Platform;
    public IAudioBackend AudioDevice { get; }

    /// <summary>Seconds of a frame that does not say otherwise.</summary>
    public float FrameTime
    {
        get => _host.FrameTime;
        set => _host.FrameTime = value;
    }

    /// <summary>The ad network behind the ad service; loads wait for the test.</summary>
    public FakeAdsSdk AdsSdk { get; } = new();

    public FakeAnalyticsSdk Analytics { get; } = new();

    /// <summary>The ad service this fixture started.</summary>
    public AdsManager AdService => _adService ?? throw new InvalidOperationException("this game was made without an ad service");

    /// <summary>The name of the scene loaded last.</summary>
    public string? Scene => Runtime.Scenes.Current;

    public int Coins => Prefs.GetInt(SaveKeys.TorvanEarning);

    #region Scenes

    /// <summary>Loads a scene by name and runs its first frame, so that both creation steps have run.</summary>
    public GameFixture Open(string scene)
    {
        Load(scene);
        Step();
        return this;
    }

    /// <summary>Loads a scene by name now, without running a frame.</summary>
    public void Load(string scene) => _host.LoadScene(scene);

    /// <summary>Loads a scene of the test's own from its text now, without running a frame; what survives loads stays.</summary>
    public void LoadText(string yaml, string name = "Test") => _host.LoadYaml(yaml, name);

    /// <summary>Steps until <paramref name="scene"/> is loaded; fails naming it after the timeout.</summary>
    public void WaitForScene(string scene, float timeoutSeconds = 5f) =>
        WaitUntil($"the scene \"{scene}\"", () => Runtime.Scenes.Current == scene, timeoutSeconds);

    public void ExpectScene(string name) => _host.ExpectScene(name);

    private void StandIn(string scene, string objectName) =>
        Runtime.Scenes.Register(scene, () => new SceneDefinition(scene, [new SceneObject(objectName)], []));

    #endregion

    #region Time

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1) => _host.StepFrames(frames);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds (default <see cref="FrameTime"/>).</summary>
    public void StepFrames(int frames, float? frameTime = null) => _host.StepFrames(frames, frameTime);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void AdvanceSeconds(float seconds, float? frameTime = null) => _host.AdvanceSeconds(seconds, frameTime);

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after the timeout.</summary>
    public void WaitUntil(string what, Func<bool> condition, float timeoutSeconds = 10f) => _host.WaitUntil(what, condition, timeoutSeconds);

    #endregion

    #region Controls

    /// <summary>Presses a control: down for one frame, then up.</summary>
    public void Press(string control) => _host.Press(control);

    /// <summary>Holds a control for <paramref name="seconds"/> of frames, then lets go.</summary>
    public void Hold(string control, float seconds) => _host.Hold(control, seconds);

    /// <summary>Presses a key through the action map: down for one frame, then up.</summary>
    public void PressKey(Key key) => _host.PressKey(key);

    public void HoldKey(Key key, float seconds) => _host.HoldKey(key, seconds);

    /// <summary>Presses a pad button through the action map: down for one frame, then up.</summary>
    public void PressPad(PadButton button) => _host.PressPad(button);

    public void HoldPad(PadButton button, float seconds) => _host.HoldPad(button, seconds);

    /// <summary>One tap of the pointer at <paramref name="point"/> (window pixels), one frame.</summary>
    public void Tap(Vector2 point) => _host.Tap(point);

    /// <summary>One tap on the centre of the UI element at <paramref name="path"/> (an on-screen control, say).</summary>
    public void TapElement(string path) => _host.TapElement(path);

    /// <summary>Taps the button at <paramref name="path"/> once on its centre; returns whether the tap reached it.</summary>
    public bool ClickButton(string path) => _host.ClickButton(path);

    /// <summary>
    /// Taps the button at <paramref name="path"/> as a player would, and fails when the tap does not reach it (hidden,
    /// not interactable, covered by another panel, or bound to nothing).
    /// </summary>
    public void Click(string path) =>
        Assert.True(ClickButton(path), $"the tap on '{path}' did not reach a bound button");

    /// <summary>Whether a tap on the button would reach it (shown, interactable, not covered).</summary>
    public bool CanTap(string path)
    {
        Button b = Button(path);
        return b.IsShown && b.Interactable && Runtime.Ui.IsReachable(b);
    }

    #endregion

    #region Objects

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

    public string Text(string path) => Behaviour<Text>(path).Value;

    public Button Button(string path) => Behaviour<Button>(path);

    public T Behaviour<T>(string path) where T : class =>
        Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    #endregion

    public void Dispose()
    {
        _host.Dispose();
        if (_resetStatics) GameStatics.Reset();
        _ownScenes?.Dispose();
    }
}
