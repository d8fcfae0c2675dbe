using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Ads;
using Torvan.Packages.Ads;
using Torvan.Packages.Analytics;

namespace Torvan.Game.Tests.Support;

/// <summary>
/// A headless game as the play scene finds it after the menu: the statics reset, saved state as the test says,
/// the level select's free-mode flag and the ad service left behind by the menu, and bare stand-ins for the
/// result and menu scenes, so a test sees the play scene's own doing only.
/// </summary>
public sealed class PlaySession : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A brisk run (m/s) for walking bodies in tests: about 0.1 m per frame, so no marker is skipped.</summary>
    public const float WalkSpeed = 6f;

    private readonly TempDir? _sceneDirectory;

    /// <param name="freeMode">null: no level select ever ran (the game was started straight into the play scene).</param>
    /// <param name="fixtureYaml">a play scene of the test's own, loaded by the name "GamePlay" (it may place the game's prefabs); null uses the game's real scene.</param>
    public PlaySession(bool? freeMode = false, int heroLevel = 0, int hero = 0, bool introShown = true, bool withAds = true,
        string? fixtureYaml = null, int seed = 1)
    {
        GameStatics.Reset();
        IReadOnlyList<string>? directories = null;
        if (fixtureYaml is not null)
        {
            _sceneDirectory = new TempDir();
            _sceneDirectory.WriteScene(SceneNames.GamePlay, fixtureYaml);
            // the fixture shadows the real play scene; the game's prefabs stay at hand for it
            directories = [_sceneDirectory.Path, Path.Combine(AppContext.BaseDirectory, "scenes")];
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
            AdsPlatform.Install(Runtime, AdsSdk);
            AnalyticsPlatform.Install(Runtime, new FakeAnalyticsSdk());
            SceneObject ads = Runtime.CreateObject("AdsManager");
            Ads = ads.AddComponent<AdsManager>();
            // the service has been up since the splash: its banners were requested 2 s and 4 s in, and have loaded
            Host.AdvanceSeconds(AdsWarmUp);
            AdsSdk.FillBanners();
        }
    }

    /// <summary>Seconds the ad service runs before the play scene opens: long enough for both banners.</summary>
    public const float AdsWarmUp = 4.5f;

    /// <summary>The ad network behind the ad service; loads wait for the test.</summary>
    public FakeAdsSdk AdsSdk { get; } = new();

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
    /// Clicks the button at <paramref name="path"/> with one tap on its centre, as a player would, and fails when
    /// the tap does not reach it (hidden, not interactable, covered by another panel, or bound to nothing).
    /// </summary>
    public void Click(string path) =>
        Assert.True(Host.ClickButton(path), $"the tap on '{path}' did not reach a bound button");

    /// <summary>
    /// A person-sized walking body on <paramref name="layer"/> with its feet at <paramref name="feet"/>: a capsule
    /// on a character motor, as the heroes' bodies are. It joins physics in the next step.
    /// </summary>
    public CharacterMotor Walker(int layer, Vector3 feet, string name = "Visitor")
    {
        SceneObject body = Runtime.CreateObject(name);
        body.Layer = layer;
        body.Transform.Position = feet;
        CapsuleCollider capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        body.AddComponent<Rigidbody>().Mass = 80f;
        return body.AddComponent<CharacterMotor>();
    }

    /// <summary>
    /// Walks <paramref name="body"/> by its motor towards <paramref name="target"/> (on the ground plane), as a
    /// player holding a direction would, and stops it once its feet are within <paramref name="within"/> m of
    /// the target; fails naming <paramref name="what"/> when it does not get there in good time.
    /// </summary>
    public void WalkTo(CharacterMotor body, Vector3 target, string what, float speed = WalkSpeed, float within = 0.3f)
    {
        Vector3 from = body.Transform.Position;
        float distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(target.X, target.Z));
        Host.WaitUntil(what, () =>
        {
            Vector3 p = body.Transform.Position;
            var gap = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
            if (gap.Length() <= within)
            {
                body.Stop();
                return true;
            }
            body.Move(Vector3.Normalize(gap) * speed);
            return false;
        }, timeoutSeconds: 2f + 2f * distance / speed);
    }

    /// <summary>Walks through each point in turn (along the streets, round the blocks).</summary>
    public void WalkVia(CharacterMotor body, string what, params Vector3[] points)
    {
        for (int i = 0; i < points.Length; i++) WalkTo(body, points[i], $"{what} (leg {i + 1} of {points.Length})");
    }

    /// <summary>Pushes the movement stick towards <paramref name="worldDirection"/> (<see cref="HeroInput.PushStick"/>).</summary>
    public void PushStick(Vector3 worldDirection, float amount = 1f) => HeroInput.PushStick(Runtime, worldDirection, amount);

    public void ReleaseStick() => Runtime.Input.Move = Vector2.Zero;

    /// <summary>Steers the hero with the stick to <paramref name="target"/> (<see cref="HeroInput.SteerTo"/>).</summary>
    public void SteerHeroTo(Vector3 target, string what, float within = 0.6f) => HeroInput.SteerTo(Host, target, what, within);

    /// <summary>The on-screen stick is up (no cutscene or laser has taken it away).</summary>
    public bool StickShown => HeroInput.StickShown(Runtime);

    /// <summary>
    /// Steers the hero with the stick to the object at <paramref name="path"/> (a marker) along the streets of the
    /// city: first along z to the marker's cross street, then along x, so it never cuts across a block.
    /// </summary>
    public void RunTo(string path)
    {
        Vector3 from = Hero.Transform.Position;
        Vector3 to = Get(path).Transform.Position;
        SteerHeroTo(new Vector3(from.X, 0f, to.Z), $"the hero at {path} (leg 1 of 2)");
        if (StickShown) SteerHeroTo(to, $"the hero at {path} (leg 2 of 2)");
    }

    /// <summary>As <see cref="RunTo(string)"/>; <paramref name="hero"/> must be the shown hero's motor, which only the stick moves.</summary>
    public void RunTo(CharacterMotor hero, string path)
    {
        if (hero != Hero) throw new ArgumentException("only the shown hero runs by the stick", nameof(hero));
        RunTo(path);
    }

    /// <summary>Fights the enemies still standing in <paramref name="group"/> down to <paramref name="left"/>, as a player does (<see cref="HeroInput.FightDown"/>).</summary>
    public void FightDown(string group, int left, string what, float timeoutSeconds = 90f) =>
        HeroInput.FightDown(Host, Get(group), left, what, timeoutSeconds);

    /// <summary>Waits out the opening: the hero camera and the touch controls come on when it ends.</summary>
    public void WaitForControls() =>
        Host.WaitUntil("the opening to hand camera and controls to the player",
            () => Active("Cameras/HeroCamera") && Active("UI/HeroCanvas") && !Active("Startcutscene"), timeoutSeconds: 17f);

    /// <summary>Enemies (of either kind) an enemy group has placed and that are still in play.</summary>
    public int EnemiesIn(string group) =>
        Get(group).Transform.Children.Count(c => c.SceneObject.GetComponent<EnemyHealth>() is not null && c.SceneObject.ActiveInHierarchy);

    /// <summary>The motor of the hero body the level controller shows.</summary>
    public CharacterMotor Hero =>
        Manager.Players[Manager.PlayerNumber].GetComponent<CharacterMotor>() ?? throw new InvalidOperationException("the hero body has no character motor");

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
        _sceneDirectory?.Dispose();
    }
}
