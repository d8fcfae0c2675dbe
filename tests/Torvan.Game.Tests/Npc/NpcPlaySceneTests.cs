using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

/// <summary>
/// Enemies, civilians and the guide line in the real play scene. The hero's combat controls (which list the heroes'
/// animators) are not in the scene yet, so each test gives the scene a stand-in listing them.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class NpcPlaySceneTests
{
    /// <summary>A projectile (a trigger tagged "Bullet") over <paramref name="target"/> for a physics step.</summary>
    private static void Bullet(GameFixture play, Transform target)
    {
        SceneObject shot = play.Runtime.CreateObject("Projectile");
        shot.Tag = "Bullet";
        shot.Transform.Position = target.Position + new Vector3(0f, 1.2f, 0f);
        var box = shot.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.4f);
        play.Step(2);
        play.Runtime.Destroy(shot);
        play.Step();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryLevel_ReleasesBothKinds_AsManyAsItsPoints(int level)
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: level).Open(SceneNames.GamePlay);
        string root = $"Levels/Level{level + 1}";
        int points = play.Get(root + "/EnemiesA").Transform.ChildCount + play.Get(root + "/EnemiesB").Transform.ChildCount;

        play.Get(root + "/EnemiesA").SetActive(true);
        play.Get(root + "/EnemiesB").SetActive(true);
        play.Step();

        var enemies = new[] { "EnemiesA", "EnemiesB" }
            .SelectMany(g => play.Get($"{root}/{g}").Transform.Children)
            .Select(c => c.SceneObject).Where(o => o.GetComponent<EnemyHealth>() is not null).ToList();
        Assert.Equal(points, enemies.Count);
        int shooters = enemies.Count(e => e.GetComponent<ShootingAI>() is not null);
        int melee = enemies.Count(e => e.GetComponent<Enemy_AI>() is not null);
        Assert.Equal(enemies.Count, shooters + melee);
        Assert.InRange(shooters, 2, enemies.Count / 2);
        // each group has both kinds
        foreach (string g in new[] { "EnemiesA", "EnemiesB" })
        {
            var group = play.Get($"{root}/{g}").Transform.Children.Select(c => c.SceneObject).ToList();
            Assert.Contains(group, o => o.GetComponent<ShootingAI>() is not null);
            Assert.Contains(group, o => o.GetComponent<Enemy_AI>() is not null);
        }
        Assert.Null(play.Runtime.LastException);
    }

    [Fact]
    public void FreeMode_EachDeathBringsOneReplacement_AtOneOfSpawnPointsOneToSix()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        int before = GameManager.DeadNumber;
        Transform pack = play.Get("FreeMode/EnemyPack").Transform;
        GameManager manager = play.Manager;
        var spawns = manager.enemySpawn.Skip(1).Select(s => s.Transform.Position).ToList();

        for (int kill = 1; kill <= 3; kill++)
        {
            SceneObject victim = pack.Children.Select(c => c.SceneObject)
                .First(o => o.GetComponent<EnemyHealth>() is { health: > 0f });
            for (int i = 0; i < 5; i++) Bullet(play, victim.Transform);

            var replacements = play.Runtime.Roots.Where(r => r.Name == "Enemy" && !r.IsDestroyed).ToList();
            Assert.Equal(kill, replacements.Count);
            // the one that just came is still by its spawn point (a few frames into its run at the hero); those
            // before it are already on their way
            SceneObject newest = replacements[^1];
            Assert.True(spawns.Any(s => Vector3.Distance(new(s.X, 0f, s.Z), new(newest.Transform.Position.X, 0f, newest.Transform.Position.Z)) < 0.5f), $"the newest enemy stands at {newest.Transform.Position}");
            Assert.True(newest.ActiveSelf);
            Assert.Equal(before - kill, GameManager.DeadNumber);
        }
        // the free mode never ends
        Assert.False(play.Active("UI/Complete"));
        Assert.Null(play.Runtime.LastException);
    }

    [Fact]
    public void City_HasTwentyToFortyCiviliansOfSeveralLooks_OnLoopsRoundTheBlocks_WalkingThem()
    {
        using var play = GameFixture.AfterTheMenu().Open(SceneNames.GamePlay);
        CityGenerator city = play.Get("Environment/City").GetComponent<CityGenerator>()!;
        SidewalkLoops loops = play.Get("Civilians").GetComponent<SidewalkLoops>()!;
        var people = play.Get("Civilians").GetComponentsInChildren<CivilianHealth>().ToList();
        Assert.InRange(people.Count, 20, 40);
        Assert.True(people.Select(p => p.body!.GetComponent<MeshRenderer>()!.Material.Color).Distinct().Count() >= 3, "a few looks");
        Assert.True(loops.Built.Count >= 10);
        foreach (Transform[] loop in loops.Built)
        {
            Assert.Equal(4, loop.Length);
            Assert.All(loop, w => Assert.Equal("NextPoint", w.SceneObject.Tag));
            Assert.All(loop, w => Assert.True(w.SceneObject.GetComponent<BoxCollider>()!.IsTrigger));
            Assert.All(loop, w => Assert.True(play.Runtime.Navigation.IsWalkable(w.Position), $"waypoint {w.Path} at {w.Position} is not on the street"));
        }
        var start = people.ToDictionary(p => p, p => p.Transform.Position);

        play.AdvanceSeconds(30f);

        int moved = 0, turned = 0;
        foreach (CivilianHealth p in people)
        {
            Vector3 at = p.Transform.Position;
            // on the sidewalk ring of its block: 17 to 20 m from the block's centre on the farther axis
            Vector3 block = NearestBlock(city, at);
            float ring = MathF.Max(MathF.Abs(at.X - block.X), MathF.Abs(at.Z - block.Z));
            Assert.InRange(ring, city.BlockSize / 2f - city.SidewalkWidth, city.BlockSize / 2f + 0.3f);
            if (Vector3.Distance(at, start[p]) > 20f) moved++;
            if (p.wayp!.CurrentIndex != 0) turned++;
            // those near the hero's start run along their loop instead
            float fromHero = Vector3.Distance(at, play.Hero.Transform.Position);
            Assert.True(p.Anim!.GetBool(fromHero < 15f ? "run" : "walk"), $"{p.Transform.Path} {fromHero} m from the hero");
        }
        Assert.True(moved >= people.Count * 3 / 4, $"only {moved} of {people.Count} walked on");
        Assert.True(turned >= people.Count / 2, $"only {turned} of {people.Count} reached a corner");
        Assert.Null(play.Runtime.LastException);
    }

    private static Vector3 NearestBlock(CityGenerator city, Vector3 p)
    {
        Vector3 best = default;
        float distance = float.MaxValue;
        for (int x = 0; x < city.BlocksX; x++)
            for (int z = 0; z < city.BlocksZ; z++)
            {
                Vector3 c = city.Transform.TransformPoint(city.BlockCentre(x, z));
                float d = Vector2.Distance(new(c.X, c.Z), new(p.X, p.Z));
                if (d < distance) (best, distance) = (c, d);
            }
        return best;
    }

    [Fact]
    public void Civilians_RunWhenTheHeroComesNear()
    {
        using var play = GameFixture.AfterTheMenu().Open(SceneNames.GamePlay);
        play.WaitForControls();
        CharacterMotor hero = play.Hero;
        // the passer-by farthest from the hero's start walks
        CivilianHealth person = play.Get("Civilians").GetComponentsInChildren<CivilianHealth>()
            .MaxBy(p => Vector3.Distance(p.Transform.Position, hero.Transform.Position))!;
        play.Step();
        Assert.Equal(1f, person.wayp!.movementSpeed);

        // the hero runs up to the passer-by on the stick
        play.WaitUntil("the hero near the passer-by", () =>
        {
            Vector3 gap = person.Transform.Position - hero.Transform.Position;
            gap.Y = 0f;
            if (gap.Length() < 10f) { play.ReleaseStick(); return true; }
            play.PushStick(gap);
            return false;
        }, timeoutSeconds: 90f);
        play.Step();

        Assert.Equal(5f, person.wayp.movementSpeed);
        Assert.True(person.Anim!.GetBool("run"));
    }

    [Fact]
    public void GuideLine_LeadsFromTheHeroToTheCheckpoint_ThenToEachMarkerAsItShows()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0).Open(SceneNames.GamePlay);
        PathUtils guide = play.Get("GuideLine").GetComponent<PathUtils>()!;
        LineRenderer line = guide.lineRenderer!;
        play.Step(2);

        Assert.Same(play.Get("Levels/Level1/Checkpoint1").Transform, guide.destination);
        Assert.True(line.Enabled);
        Vector3 hero = play.Hero.Transform.Position, checkpoint = guide.destination!.Position;
        Assert.True(Vector2.Distance(new(line.GetPosition(0).X, line.GetPosition(0).Z), new(hero.X, hero.Z)) < 0.2f);
        Vector3 end = line.GetPosition(line.PositionCount - 1);
        Assert.True(Vector2.Distance(new(end.X, end.Z), new(checkpoint.X, checkpoint.Z)) < 0.2f);

        play.WaitUntil("the opening to end", () => play.Active("UI/HeroCanvas"), timeoutSeconds: 17f);
        play.RunTo(play.Hero, "Levels/Level1/Checkpoint1");
        play.Step();
        Assert.Same(play.Get("Levels/Level1/AgentMarker").Transform, guide.destination);
    }

    /// <summary>
    /// A thug chases the hero along the front of a building and round its corner: the hero is a little quicker, so by
    /// the corner the thug's straight line to the hero cuts through the building while its path goes round it; it
    /// never loses the hero, never enters a building, and is swinging when the hero stops.
    /// </summary>
    [Fact]
    public void Enemy_ChasingTheHeroRoundABuilding_GoesRoundIt_AndReachesTheHero()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0).Open(SceneNames.GamePlay);
        play.WaitForControls();
        CharacterMotor hero = play.Hero;
        // the north-west building of the block north-east of the first level's start
        BoxCollider building = play.Get("Environment/City/Generated/Block3_0/Building0_1").GetComponent<BoxCollider>()!;
        Vector3 c = building.Transform.Position, half = building.Size / 2f;
        float west = c.X - half.X - 1f, north = c.Z + half.Z + 1f;
        // the start lies between two cars parked along the avenue's kerb, so the hero can cross to the building
        Vector3 start = new(west, 0f, north - 10f), corner = new(west, 0f, north), beyond = new(west + 3f, 0f, north);
        play.SteerHeroTo(new Vector3(hero.Transform.Position.X, 0f, start.Z), "the hero up the avenue");
        play.SteerHeroTo(start, "the hero to the building");

        SceneObject thug = play.Runtime.Spawn(play.Runtime.Scenes.Templates["Enemy"], start - new Vector3(0f, 0f, 1.6f), Quaternion.Identity);
        thug.SetActive(true);
        var buildings = play.Get("Environment/City/Generated").GetComponentsInChildren<BoxCollider>()
            .Where(b => b.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal))
            .Select(b => (Centre: b.Transform.Position, Half: b.Size / 2f)).ToList();
        float farthest = 0f;
        bool cutThrough = false;

        bool Watch()
        {
            Vector3 p = hero.Transform.Position, e = thug.Transform.Position;
            Assert.False(Inside(buildings, e, 0.3f), $"the thug at {e} is inside a building");
            farthest = MathF.Max(farthest, Vector3.Distance(p, e));
            cutThrough |= SegmentHitsBuilding(buildings, p, e);
            return false;
        }
        void Run(Vector3 to, string what) => play.WaitUntil(what, () =>
        {
            Watch();
            Vector3 p = hero.Transform.Position;
            var gap = new Vector3(to.X - p.X, 0f, to.Z - p.Z);
            if (gap.Length() < 0.4f) { play.ReleaseStick(); return true; }
            // a player keeping a few metres ahead of the thug: a run while it is close, a walk once it lags
            bool close = Vector3.Distance(p, thug.Transform.Position) < 3.5f;
            play.PushStick(gap, close && gap.Length() > 1.5f ? 1f : 0.4f);
            return false;
        }, timeoutSeconds: 12f);

        Run(corner, "the hero at the corner");
        Run(beyond, "the hero round the corner");
        play.WaitUntil("the thug swinging at the hero", () =>
        {
            Watch();
            Animator a = thug.GetComponent<Animator>()!;
            return a.GetBool("attack") || a.GetBool("attack2");
        }, timeoutSeconds: 5f);

        Assert.True(cutThrough, "the building never stood between the two: the chase did not go round it");
        Assert.True(farthest <= 5f, $"the thug fell {farthest} m behind and gave up");
        Assert.True(Vector3.Distance(thug.Transform.Position, hero.Transform.Position) < 2f);
        Assert.True(thug.GetComponent<Enemy_AI>()!.Hitbox!.ActiveSelf);
        Assert.Null(play.Runtime.LastException);
    }

    private static bool Inside(List<(Vector3 Centre, Vector3 Half)> boxes, Vector3 p, float radius) =>
        boxes.Any(b => MathF.Abs(p.X - b.Centre.X) < b.Half.X + radius - 0.1f && MathF.Abs(p.Z - b.Centre.Z) < b.Half.Z + radius - 0.1f);

    private static bool SegmentHitsBuilding(List<(Vector3 Centre, Vector3 Half)> boxes, Vector3 a, Vector3 b)
    {
        for (int i = 1; i < 20; i++)
            if (Inside(boxes, Vector3.Lerp(a, b, i / 20f), 0f)) return true;
        return false;
    }
}
