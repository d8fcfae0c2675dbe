using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.City;

namespace Torvan.Game.Tests.Levelplay;

/// <summary>The real play scene file, loaded headless as the game loads it.</summary>
[Collection(GameStatics.Name)]
public sealed class GamePlaySceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EachLevel_LoadsAndRunsWithoutFaults(int level)
    {
        using var play = new PlaySession(heroLevel: level, hero: level % 4).Start();
        play.Step(120);

        Assert.Null(play.Runtime.LastException);
        Assert.Empty(play.Host.Log.Errors);
        Assert.Equal(SceneNames.GamePlay, play.Scene);
        for (int n = 0; n < 5; n++) Assert.Equal(n == level, play.Active($"Levels/Level{n + 1}"));
        Assert.True(play.Active($"Players/Hero{level % 4}"));
        Assert.True(play.Active("Environment/City"));
    }

    [Fact]
    public void FreeMode_LoadsAndRunsWithoutFaults()
    {
        using var play = new PlaySession(freeMode: true).Start();
        play.Step(120);

        Assert.Null(play.Runtime.LastException);
        Assert.Empty(play.Host.Log.Errors);
        Assert.True(play.Active("FreeMode/EnemyPack"));
        Assert.False(play.Active("Startcutscene"));
        Assert.True(play.Active("Cameras/HeroCamera"));
        // the free-mode group places one enemy at each of its six points
        Assert.Equal(6, play.Get("FreeMode/EnemyPack").Transform.Children.Count(c => c.SceneObject.Name == "Enemy"));
    }

    [Fact]
    public void StartedWithoutTheMenu_PlaysTheSavedLevel()
    {
        using var play = new PlaySession(freeMode: null, heroLevel: 2, withAds: false, introShown: false).Start();
        play.Step(60);

        Assert.Null(play.Runtime.LastException);
        Assert.True(play.Active("Levels/Level3"));
        Assert.True(play.Active("UI/IntroUI"));
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 8)]
    [InlineData(2, 9)]
    [InlineData(3, 10)]
    [InlineData(4, 12)]
    public void LevelWon_ByLoweringTheCount_ResultSceneNineSecondsLater(int level, int quota)
    {
        using var play = new PlaySession(heroLevel: level).Start();
        Assert.Equal(quota, GameManager.DeadNumber);

        GameManager.DeadNumber = 0;
        play.Step();
        Assert.True(play.Active("UI/Complete"));
        Assert.False(play.Active("UI/Panel"));

        play.Host.AdvanceSeconds(9f - 2 * PlaySession.Frame);
        Assert.Equal(SceneNames.GamePlay, play.Scene);
        play.Step(2);
        Assert.Equal(SceneNames.GameOver, play.Scene);
        Assert.Equal(1, GameManager.GameOver);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Hero_StartsAtTheLevelsSpawnPoint(int level)
    {
        using var play = new PlaySession(heroLevel: level, hero: 1).Start();

        Transform hero = play.Get("Players/Hero1").Transform;
        Transform spawn = play.Get($"Levels/Level{level + 1}/SpawnPoint").Transform;
        Assert.True(Vector3.Distance(hero.Position, spawn.Position) < 0.01f);
    }

    [Fact]
    public void City_HasSixBySixBlocksOfVariedBuildingsAndParks()
    {
        using var play = new PlaySession().Start();
        Transform city = play.Get("Environment/City/Generated").Transform;
        var blocks = city.Children.Where(c => c.SceneObject.Name.StartsWith("Block", StringComparison.Ordinal)).ToList();
        var parks = city.Children.Where(c => c.SceneObject.Name.StartsWith("Park", StringComparison.Ordinal)).ToList();

        Assert.Equal(36, blocks.Count + parks.Count);
        Assert.InRange(parks.Count, 2, 5);
        var buildings = blocks.SelectMany(b => b.Children).Where(c => c.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal)).ToList();
        Assert.All(buildings, b => Assert.NotNull(b.SceneObject.GetComponent<BoxCollider>()));
        var heights = buildings.Select(b => b.SceneObject.GetComponent<BoxCollider>()!.Size.Y).ToList();
        Assert.True(heights.Max() - heights.Min() > 10f, "building heights should vary");
        Assert.True(buildings.Select(b => b.SceneObject.GetComponent<MeshRenderer>()!.Material.Color).Distinct().Count() >= 4);
        Assert.All(parks, p => Assert.Contains(p.Children, c => c.SceneObject.Name.StartsWith("Tree", StringComparison.Ordinal)));
        Assert.NotNull(play.Get("Environment/City/Generated/Ground/Ground").GetComponent<BoxCollider>());
        // seven roads each way between and round the blocks, each with its surface and lane markings
        var roads = play.Get("Environment/City/Generated/Roads").Transform.Children;
        Assert.Equal(14, roads.Count);
        Assert.All(roads, r => Assert.Equal(new[] { "Surface", "Centre", "Lane+1", "Lane-1" }, r.Children.Select(c => c.SceneObject.Name)));
        Assert.True(play.Get("Environment/City/Generated/Crossings").Transform.ChildCount >= 100);
        var textures = city.SceneObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Material.Texture).ToHashSet();
        Assert.Superset(new HashSet<string> { "road", "windows", "grass", "stripes" }, textures);
    }

    [Fact]
    public void City_IsTheSameWhateverTheGamesSeed()
    {
        static List<float> Heights(int seed)
        {
            using var play = new PlaySession(seed: seed).Start();
            return play.Get("Environment/City/Generated").GetComponentsInChildren<BoxCollider>()
                .Where(b => b.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal)).Select(b => b.Size.Y).ToList();
        }

        Assert.Equal(Heights(1), Heights(99));
    }

    /// <summary>A spawn point or marker inside a building would trap the hero or hide the marker.</summary>
    [Fact]
    public void SpawnPointsAndMarkers_StandOutsideEveryBuilding()
    {
        using var play = new PlaySession().Start();
        var boxes = play.Get("Environment/City/Generated").GetComponentsInChildren<BoxCollider>()
            .Where(b => b.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal) || b.SceneObject.Name.StartsWith("Tree", StringComparison.Ordinal))
            .Select(b => (Centre: b.Transform.Position, Half: b.Size / 2f + new Vector3(0.5f)))
            .ToList();
        var places = new List<SceneObject>();
        foreach (SceneObject root in new[] { play.Get("Levels"), play.Get("FreeMode") })
            foreach (SceneObject o in root.SelfAndDescendants())
                if (o.Name.Contains("Spawn") || o.Name.Contains("Checkpoint") || o.Name.Contains("Marker") || o.Name == "Objective" || o.Name.StartsWith("Point", StringComparison.Ordinal) || o.Name == "Agent")
                    places.Add(o);

        Assert.True(places.Count > 60);
        foreach (SceneObject place in places)
        {
            Vector3 p = place.Transform.Position;
            foreach (var (centre, half) in boxes)
            {
                Vector3 d = Vector3.Abs(p - centre);
                Assert.False(d.X < half.X && d.Z < half.Z, $"{place.Transform.Path} at {p} stands inside a building or tree at {centre}");
            }
        }
    }

    /// <summary>
    /// Walks each level's mission as a player does (entries handed to the markers, continue buttons followed) and
    /// checks the level can be won: the released enemies and the objective add up to the quota.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 4, false)]
    [InlineData(1, 8, 5, true)]
    [InlineData(2, 9, 5, true)]
    [InlineData(3, 10, 5, true)]
    [InlineData(4, 12, 5, true)]
    public void MissionChain_LeadsThroughEveryMarker_AndAddsUpToTheQuota(int level, int quota, int threshold, bool hasObjective)
    {
        using var play = new PlaySession(heroLevel: level).Start();
        string root = $"Levels/Level{level + 1}";
        Collider hero = play.Get("Players/Hero0").GetComponent<Collider>()!;
        Assert.Equal(10, hero.SceneObject.Layer);
        Assert.Equal("Player", hero.SceneObject.Tag);

        Assert.True(play.Active(root + "/Checkpoint1"));
        Assert.False(play.Active(root + "/AgentMarker"));
        PlaySession.Enter(play.Get(root + "/Checkpoint1").GetComponent<CP>()!, hero);
        play.Step();
        int first = EnemiesIn(play, root + "/EnemiesA");
        Assert.True(first >= quota - threshold, "the first group alone must bring the count to the threshold");
        Assert.True(play.Active(root + "/AgentMarker"));

        PlaySession.Enter(play.Get(root + "/AgentMarker").GetComponent<CutsceneActive>()!, hero);
        Assert.True(play.Active(root + "/AgentTalk"));
        Assert.True(play.Active(root + "/CutsceneCamera"));
        play.Step(30);
        play.Click(root + "/AgentTalk/Box/Continue");
        Assert.False(play.Active(root + "/AgentTalk"));
        Assert.True(play.Active("Cameras/HeroCamera"));
        Assert.True(play.Active(root + "/ObjectiveMarker"));

        PlaySession.Enter(play.Get(root + "/ObjectiveMarker").GetComponent<EnemyCutscene>()!, hero);
        Assert.True(play.Active(root + "/ObjectiveView"));
        play.Click(root + "/ObjectiveView/Box/Continue");
        Assert.False(play.Active(root + "/ObjectiveView"));

        GameManager.DeadNumber = threshold;
        play.Step();
        Assert.True(play.Active(root + "/Checkpoint2"));
        Assert.Equal(hasObjective, play.Get(root).Transform.Find("Objective")?.SceneObject.ActiveInHierarchy ?? false);
        if (hasObjective) Assert.Equal("complete", play.Get(root + "/Objective").Tag);
        PlaySession.Enter(play.Get(root + "/Checkpoint2").GetComponent<CP>()!, hero);
        play.Step();
        int second = EnemiesIn(play, root + "/EnemiesB");

        Assert.Equal(quota, first + second + (hasObjective ? 1 : 0));
    }

    private static int EnemiesIn(PlaySession play, string group) =>
        play.Get(group).Transform.Children.Count(c => c.SceneObject.Name == "Enemy" && c.SceneObject.ActiveInHierarchy);

    /// <summary>Every bound button of the scene names a public operation of its target.</summary>
    [Fact]
    public void EveryBoundButton_NamesAnOperationOfItsTarget()
    {
        using var play = new PlaySession().Start();
        var buttons = play.Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<Button>(includeInactive: true))
            .Where(b => b.Method.Length > 0).ToList();

        Assert.True(buttons.Count >= 15);
        foreach (Button b in buttons)
        {
            Assert.NotNull(b.Target);
            Assert.Contains(b.Target!.GetType().GetMethods(), m => m.Name == b.Method && m.IsPublic);
        }
        Assert.Equal("Pausebutt", play.Get("UI/Panel/PauseButton").GetComponent<Button>()!.Method);
        Assert.Equal("Pause", play.Get("UI/Panel/PauseButton").GetComponent<Button>()!.Control);
    }

    [Fact]
    public void PauseResumeRestartHome_FromTheScenesOwnButtons()
    {
        using var play = new PlaySession(heroLevel: 1).Start();

        play.Click("UI/Panel/PauseButton");
        Assert.True(play.Active("UI/ResumePanel"));
        Assert.Equal(0f, play.Runtime.Clock.TimeScale);
        play.Click("UI/ResumePanel/Resume");
        Assert.False(play.Active("UI/ResumePanel"));
        Assert.Equal(1f, play.Runtime.Clock.TimeScale);

        play.Click("UI/Panel/PauseButton");
        play.Click("UI/ResumePanel/Home");
        Assert.True(play.Active("UI/loading"));
        play.Host.WaitUntil("the main menu", () => play.Scene == SceneNames.MainMenu, timeoutSeconds: 4f);
    }
}
