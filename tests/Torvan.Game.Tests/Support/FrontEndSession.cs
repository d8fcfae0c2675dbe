using Torvan.Engine;
using Torvan.Game.Tests.Ads;
using Torvan.Packages.Ads;
using Torvan.Packages.Analytics;

namespace Torvan.Game.Tests.Support;

/// <summary>
/// A headless game for the front-end screens, played through their own scene files: the statics reset, the ad
/// service on a scripted network, saved state in memory or in a data folder (for a relaunch on the same saves),
/// and, when asked, a bare stand-in for the play scene so that a test sees only the front end's own doing.
/// Frames are 1/64 s, so sums of frame times are exact.
/// </summary>
public sealed class FrontEndSession : IDisposable
{
    public const float Frame = 1f / 64f;
    public const string PlayStandIn = "PlayStandIn";

    /// <param name="dataDirectory">saved state and log on disk there; null keeps them in memory.</param>
    /// <param name="standInPlay">"GamePlay" loads an empty stand-in instead of the real play scene.</param>
    /// <param name="withAdService">an ad service is up, as the splash leaves it; off when the test launches the splash itself.</param>
    /// <param name="sceneDirectories">where scene and prefab files are looked for, in order; null: the game's own.</param>
    public FrontEndSession(string? dataDirectory = null, bool standInPlay = true, bool withAdService = true,
        IReadOnlyList<string>? sceneDirectories = null)
    {
        GameStatics.Reset();
        Host = new HeadlessHost(GameAssemblies.All, dataDirectory: dataDirectory, sceneDirectories: sceneDirectories) { FrameTime = Frame };
        AdsPlatform.Install(Runtime, AdsSdk);
        AnalyticsPlatform.Install(Runtime, new FakeAnalyticsSdk());
        if (standInPlay)
            Runtime.Scenes.Register(SceneNames.GamePlay, () => new SceneDefinition(SceneNames.GamePlay, [new SceneObject(PlayStandIn)], []));
        if (withAdService)
        {
            // the splash's service, with a unit of its own per slot so that the slots' loads tell apart
            Host.LoadYaml(ScriptedAds.ServiceScene(testAds: false), SceneNames.Splash);
            Ads = AdsManager.Instance;
            Host.Step();
        }
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public FakeAdsSdk AdsSdk { get; } = new();
    public AdsManager? Ads { get; }
    public Prefs Prefs => Runtime.Prefs;
    public string? Scene => Runtime.Scenes.Current;
    public int Coins => Prefs.GetInt(SaveKeys.TorvanEarning);

    /// <summary>Loads a scene of the game by name and runs its first frame.</summary>
    public FrontEndSession Open(string scene)
    {
        Host.LoadScene(scene);
        Host.Step();
        return this;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Seconds(float seconds) => Host.AdvanceSeconds(seconds);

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

    public string Text(string path) => (Get(path).GetComponent<Text>() ?? throw new InvalidOperationException($"'{path}' has no text")).Value;

    public Button Button(string path) => Get(path).GetComponent<Button>() ?? throw new InvalidOperationException($"'{path}' has no button");

    public T Behaviour<T>(string path) where T : class => Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>Taps the button at <paramref name="path"/> as a player would, and fails when the tap does not reach it.</summary>
    public void Click(string path) =>
        Assert.True(Host.ClickButton(path), $"the tap on '{path}' did not reach a bound button");

    /// <summary>Whether a tap on the button would reach it (shown, interactable, not covered).</summary>
    public bool CanTap(string path)
    {
        Button b = Button(path);
        return b.IsShown && b.Interactable && Runtime.Ui.IsReachable(b);
    }

    /// <summary>Steps until <paramref name="scene"/> is loaded; fails naming it after the timeout.</summary>
    public void WaitForScene(string scene, float timeoutSeconds = 5f) =>
        Host.WaitUntil($"the scene \"{scene}\"", () => Runtime.Scenes.Current == scene, timeoutSeconds);

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}
