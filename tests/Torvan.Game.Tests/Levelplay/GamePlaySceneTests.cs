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
        var textures = city.SceneObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Material.Texture).ToHashSet();
        Assert.Superset(new HashSet<string> { "road", "windows", "grass", "stripes" }, textures);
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
}
