/*
 * Drives the game's play scene from outside and checks its levels, free mode, city, mission chain,
 * pause menu and restarts. A test builds a starting state with GameFixture.AfterTheMenu, opens the
 * scene, moves it on with steps, clicks, key presses or hero runs, then reads objects back by
 * their path. Those paths and name prefixes are the contract with the scene, so renaming an object
 * there breaks tests here. Levels count from 0 in the fixture and from 1 in object names: index 2
 * is Levels/Level3. Progress such as GameManager.DeadNumber is static, so the class sits in one
 * xUnit collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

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
        // The remainder gives heroes 0, 1, 2, 3 and 0 for levels 0 to 4, so the five cases between
        // them cover four hero objects.
        using var play = GameFixture.AfterTheMenu(heroLevel: level, hero: level % 4).Open(SceneNames.GamePlay);
        play.Step(120);

        // A fault can surface as a stored exception or as a logged error, so both are checked
        // after the 120 steps.
        Assert.Null(play.Runtime.LastException);
        Assert.Empty(play.Log.Errors);
        Assert.Equal(SceneNames.GamePlay, play.Scene);
        // Looks at all five levels, not just the chosen one: for index 2, Level3 must be active
        // and the other four inactive.
        for (int n = 0; n < 5; n++) Assert.Equal(n == level, play.Active($"Levels/Level{n + 1}"));
        Assert.True(play.Active($"Players/Hero{level % 4}"));
        Assert.True(play.Active("Environment/City"));
    }

    [Fact]
    public void FreeMode_LoadsAndRunsWithoutFaults()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        play.Step(120);

        Assert.Null(play.Runtime.LastException);
        Assert.Empty(play.Log.Errors);
        Assert.True(play.Active("FreeMode/EnemyPack"));
        Assert.False(play.Active("Startcutscene"));
        Assert.True(play.Active("Cameras/HeroCamera"));
        // the free-mode group places one enemy at each of its six points, of both kinds
        Assert.Equal(6, play.EnemiesIn("FreeMode/EnemyPack"));
        // Both enemy kinds are found by component among the pack's direct children, so an enemy
        // nested deeper would be missed here.
        Transform pack = play.Get("FreeMode/EnemyPack").Transform;
        Assert.Contains(pack.Children, c => c.SceneObject.GetComponent<Enemy_AI>() is not null);
        Assert.Contains(pack.Children, c => c.SceneObject.GetComponent<ShootingAI>() is not null);
    }

    [Fact]
    public void StartedWithoutTheMenu_PlaysTheSavedLevel()
    {
        // Passing null for freeMode, not true or false, stands for a start where no mode was
        // picked. Normal level play is then expected: saved index 2 shows Level3, and the
        // introduction is up because introShown is false.
        using var play = GameFixture.AfterTheMenu(freeMode: null, heroLevel: 2, withAds: false, introShown: false).Open(SceneNames.GamePlay);
        play.Step(60);

        Assert.Null(play.Runtime.LastException);
        Assert.True(play.Active("Levels/Level3"));
        Assert.True(play.Active("UI/IntroUI"));
    }

    /// <summary>
    /// Each row pairs a level index with the count DeadNumber must hold once the scene is open. The
    /// count runs down, and the level is won at zero.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 8)]
    [InlineData(2, 9)]
    [InlineData(3, 10)]
    [InlineData(4, 12)]
    public void LevelWon_ByLoweringTheCount_ResultSceneNineSecondsLater(int level, int quota)
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: level).Open(SceneNames.GamePlay);
        Assert.Equal(quota, GameManager.DeadNumber);

        GameManager.DeadNumber = 0;
        // The game sees the static count only when it runs, so one step must pass before the win
        // panel can be checked.
        play.Step();
        Assert.True(play.Active("UI/Complete"));
        Assert.False(play.Active("UI/Panel"));

        // Brackets the nine seconds from both sides: two frames short of them the play scene must
        // still be there, and two steps later the result scene must be. A countdown a few frames
        // too short or too long fails.
        play.AdvanceSeconds(9f - 2 * GameFixture.Frame);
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
        // No step is made between opening and measuring, so the hero must already be placed when
        // Open returns.
        using var play = GameFixture.AfterTheMenu(heroLevel: level, hero: 1).Open(SceneNames.GamePlay);

        Transform hero = play.Get("Players/Hero1").Transform;
        Transform spawn = play.Get($"Levels/Level{level + 1}/SpawnPoint").Transform;
        Assert.True(Vector3.Distance(hero.Position, spawn.Position) < 0.01f);
    }

    [Fact]
    public void City_HasSixBySixBlocksOfVariedBuildingsAndParks()
    {
        using var play = GameFixture.AfterTheMenu().Open(SceneNames.GamePlay);
        Transform city = play.Get("Environment/City/Generated").Transform;
        // Blocks and parks are told apart by name prefix alone, and together they must fill the 6
        // by 6 grid. With 2 to 5 parks allowed, 31 to 34 blocks remain.
        var blocks = city.Children.Where(c => c.SceneObject.Name.StartsWith("Block", StringComparison.Ordinal)).ToList();
        var parks = city.Children.Where(c => c.SceneObject.Name.StartsWith("Park", StringComparison.Ordinal)).ToList();

        Assert.Equal(36, blocks.Count + parks.Count);
        Assert.InRange(parks.Count, 2, 5);
        var buildings = blocks.SelectMany(b => b.Children).Where(c => c.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal)).ToList();
        Assert.All(buildings, b => Assert.NotNull(b.SceneObject.GetComponent<BoxCollider>()));
        // The collider's Y size serves as the building's height. The lookup cannot give null here,
        // because the check above has already required a collider on each building.
        var heights = buildings.Select(b => b.SceneObject.GetComponent<BoxCollider>()!.Size.Y).ToList();
        Assert.True(heights.Max() - heights.Min() > 10f, "building heights should vary");
        Assert.True(buildings.Select(b => b.SceneObject.GetComponent<MeshRenderer>()!.Material.Color).Distinct().Count() >= 4);
        Assert.All(parks, p => Assert.Contains(p.Children, c => c.SceneObject.Name.StartsWith("Tree", StringComparison.Ordinal)));
        Assert.NotNull(play.Get("Environment/City/Generated/Ground/Ground").GetComponent<BoxCollider>());
        // seven roads each way between and round the blocks, each with its surface and lane markings
        var roads = play.Get("Environment/City/Generated/Roads").Transform.Children;
        Assert.Equal(14, roads.Count);
        // The comparison is ordered, so a road's children must come in exactly this sequence with
        // nothing added.
        Assert.All(roads, r => Assert.Equal(new[] { "Surface", "Centre", "Lane+1", "Lane-1" }, r.Children.Select(c => c.SceneObject.Name)));
        Assert.True(play.Get("Environment/City/Generated/Crossings").Transform.ChildCount >= 100);
        // Collects the distinct textures used below the generated city. The superset check asks
        // that these four names be among them and lets others appear too.
        var textures = city.SceneObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Material.Texture).ToHashSet();
        Assert.Superset(new HashSet<string> { "road", "windows", "grass", "stripes" }, textures);
    }

    /// <summary>Enemies and civilians path over the city's streets: every spawn point is reachable, buildings are not.</summary>
    [Fact]
    public void City_StreetsAreWalkable_PathsGoRoundBuildings()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        NavigationWorld nav = play.Runtime.Navigation;
        CityGenerator city = play.Get("Environment/City").GetComponent<CityGenerator>()!;
        // Roads are numbered 0 to 6 in each direction, so (0, 0) and (6, 6) are opposite corner
        // crossings, and a path between them has to get past the whole grid.
        Vector3 from = new(city.RoadX(0), 0f, city.RoadZ(0));
        Vector3 to = new(city.RoadX(6), 0f, city.RoadZ(6));
        var corners = new List<Vector3>();

        Assert.True(nav.CalculatePath(from, to, corners), "no path between opposite corners of the city");
        // Sums the legs between neighbouring corners. No real path can be shorter than the
        // straight line between its ends, so a smaller sum would mean the corners do not join the
        // two points; half a metre is left as tolerance.
        float length = 0f;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        Assert.True(length >= Vector3.Distance(from, to) - 0.5f);
        for (int i = 1; i < corners.Count; i++)
            Assert.True(nav.LineOfSight(corners[i - 1], corners[i]), $"leg {i} of the path cuts through a building");

        Vector3 block = city.BlockCentre(0, 0);
        // Block (0, 0) must not be a park, or the next check would prove nothing about buildings.
        // The point tested lies a quarter of the block's size from its centre along both X and Z.
        Assert.False(city.IsPark(0, 0));
        Assert.False(nav.IsWalkable(block + new Vector3(city.BlockSize / 4f, 0f, city.BlockSize / 4f)));
        GameManager manager = play.Runtime.FindActive<GameManager>()!;
        // The spawn array is read from index 1 to 6, not from 0. Reachability is measured from the
        // first crossing, which the path above has already tied to the far corner.
        for (int k = 1; k <= 6; k++)
            Assert.True(nav.AreConnected(manager.enemySpawn[k].Transform.Position, from), $"enemy spawn point {k} cannot be reached");
    }

    [Fact]
    public void City_IsTheSameWhateverTheGamesSeed()
    {
        // Each call opens and disposes its own scene, so the two cities never exist side by side.
        // ToList matters: it reads the heights while the scene is still open. The lists are
        // compared in order, so the same buildings in another sequence would fail.
        static List<float> Heights(int seed)
        {
            using var play = GameFixture.AfterTheMenu(seed: seed).Open(SceneNames.GamePlay);
            return play.Get("Environment/City/Generated").GetComponentsInChildren<BoxCollider>()
                .Where(b => b.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal)).Select(b => b.Size.Y).ToList();
        }

        Assert.Equal(Heights(1), Heights(99));
    }

    /// <summary>A spawn point or marker inside a building would trap the hero or hide the marker.</summary>
    [Fact]
    public void SpawnPointsAndMarkers_StandOutsideEveryBuilding()
    {
        using var play = GameFixture.AfterTheMenu().Open(SceneNames.GamePlay);
        // Reduces each building and tree to a centre and half its size, widened by 0.5 on every
        // axis to keep some clearance. A building 10 m wide gets a half width of 5.5. Boxes are
        // treated as aligned with the world axes and centred on their transform.
        var boxes = play.Get("Environment/City/Generated").GetComponentsInChildren<BoxCollider>()
            .Where(b => b.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal) || b.SceneObject.Name.StartsWith("Tree", StringComparison.Ordinal))
            .Select(b => (Centre: b.Transform.Position, Half: b.Size / 2f + new Vector3(0.5f)))
            .ToList();
        var places = new List<SceneObject>();
        // Gathers places by name from the levels and free mode, including level branches that are
        // not in play, since a place must be clear whichever level is chosen.
        foreach (SceneObject root in new[] { play.Get("Levels"), play.Get("FreeMode") })
            foreach (SceneObject o in root.SelfAndDescendants())
                if (o.Name.Contains("Spawn") || o.Name.Contains("Checkpoint") || o.Name.Contains("Marker") || o.Name == "Objective" || o.Name.StartsWith("Point", StringComparison.Ordinal) || o.Name.StartsWith("Shooter", StringComparison.Ordinal) || o.Name == "Agent")
                    places.Add(o);

        // Guards the loop below: if names changed and the filter matched little or nothing, the
        // test would otherwise pass without checking anything.
        Assert.True(places.Count > 60);
        foreach (SceneObject place in places)
        {
            Vector3 p = place.Transform.Position;
            foreach (var (centre, half) in boxes)
            {
                // Height is ignored. A place is inside when it is within the half size on X and on
                // Z at once: with a half size of 5.5, offsets of 5.3 and 5.3 fail, while 5.6 and 0
                // pass.
                Vector3 d = Vector3.Abs(p - centre);
                Assert.False(d.X < half.X && d.Z < half.Z, $"{place.Transform.Path} at {p} stands inside a building or tree at {centre}");
            }
        }
    }

    /// <summary>
    /// The objective's view shows what is to be done: the second group's checkpoint on the first level, the thing
    /// to take on the others — in the middle of the picture, with no building or tree in between.
    /// </summary>
    [Theory]
    [InlineData(0, "Checkpoint2")]
    [InlineData(1, "Objective")]
    [InlineData(2, "Objective")]
    [InlineData(3, "Objective")]
    [InlineData(4, "Objective")]
    public void ObjectiveView_LooksAtTheObjective_WithNothingInBetween(int level, string objective)
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: level).Open(SceneNames.GamePlay);
        string root = $"Levels/Level{level + 1}";
        Transform camera = play.Get(root + "/ObjectiveCamera").Transform;
        // Ties the camera found by name to the one the marker's cutscene really switches to;
        // otherwise the measurements below could be made on an unused camera.
        Assert.Same(camera.SceneObject, play.Get(root + "/ObjectiveMarker").GetComponent<EnemyCutscene>()!.cutscenecam);
        // Aims one metre above the object's position, so the line of sight does not end at its
        // base.
        Vector3 target = play.Get(root + "/" + objective).Transform.Position + new Vector3(0f, 1f, 0f);
        Vector3 toTarget = target - camera.Position;

        // The dot product of two unit vectors is the cosine of the angle between them. Rounding
        // can push it just past 1, where Acos gives NaN, hence the clamp. The 12° limit
        // corresponds to a cosine of about 0.978.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toTarget), camera.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(off < 12f, $"{root}: the objective is {off:F0}° off the middle of the view");
        Assert.True(toTarget.Length() is > 8f and < 40f, $"{root}: the objective is {toTarget.Length():F0} m from the camera");
        // The ray's length stops it at the target, so whatever stands behind the objective does
        // not count. A hit on something other than a building or tree, such as the objective
        // itself, is accepted.
        bool blocked = play.Runtime.Physics.Raycast(camera.Position, toTarget, out RaycastHit hit, toTarget.Length());
        Assert.False(blocked && (hit.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal)
            || hit.SceneObject.Name.StartsWith("Tree", StringComparison.Ordinal)),
            $"{root}: {(blocked ? hit.Transform.Path : "")} stands between the camera and the objective");
    }

    /// <summary>
    /// Walks each level's mission as a player does: the hero's body runs along the streets into each marker on its
    /// character motor, physics reports the entries, and the cutscenes end through their continue buttons. Checks
    /// the level can be won: the released enemies and the objective add up to the quota.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 4, false)]
    [InlineData(1, 8, 5, true)]
    [InlineData(2, 9, 5, true)]
    [InlineData(3, 10, 5, true)]
    [InlineData(4, 12, 5, true)]
    public void MissionChain_LeadsThroughEveryMarker_AndAddsUpToTheQuota(int level, int quota, int threshold, bool hasObjective)
    {
        // The stages must run in this order, because each marker becomes active through the stage
        // before it: first checkpoint, agent, objective view, second checkpoint. Running to a
        // later marker early would find it inactive.
        using var play = GameFixture.AfterTheMenu(heroLevel: level).Open(SceneNames.GamePlay);
        string root = $"Levels/Level{level + 1}";
        CharacterMotor hero = play.Hero;
        Assert.Equal(10, hero.SceneObject.Layer);
        Assert.Equal("Player", hero.SceneObject.Tag);

        Assert.True(play.Active(root + "/Checkpoint1"));
        Assert.False(play.Active(root + "/AgentMarker"));
        play.WaitForControls();
        play.RunTo(root + "/Checkpoint1");
        play.Step();
        int first = play.EnemiesIn(root + "/EnemiesA");
        // DeadNumber has to fall from the quota to the threshold by defeating this group alone. On
        // level index 1 that is 8 - 5, so at least 3 enemies are needed, or the second checkpoint
        // could never open.
        Assert.True(first >= quota - threshold, "the first group alone must bring the count to the threshold");
        Assert.True(play.Active(root + "/AgentMarker"));

        play.RunTo(root + "/AgentMarker");
        Assert.True(play.Active(root + "/AgentTalk"));
        Assert.True(play.Active(root + "/CutsceneCamera"));
        // The talk swaps cameras: the hero's camera goes off while the cutscene's is on, and the
        // continue button must bring it back.
        Assert.False(play.Active("Cameras/HeroCamera"));
        play.Step(30);
        play.Click(root + "/AgentTalk/Box/Continue");
        Assert.False(play.Active(root + "/AgentTalk"));
        Assert.True(play.Active("Cameras/HeroCamera"));
        Assert.True(play.Active(root + "/ObjectiveMarker"));

        play.RunTo(root + "/ObjectiveMarker");
        Assert.True(play.Active(root + "/ObjectiveView"));
        play.Click(root + "/ObjectiveView/Box/Continue");
        Assert.False(play.Active(root + "/ObjectiveView"));

        // the hero cannot fight yet: the count falls as the enemies' deaths will lower it
        GameManager.DeadNumber = threshold;
        // The game reacts to the lowered count on its next step, opening the second checkpoint
        // and, where the level has one, the objective.
        play.Step();
        Assert.True(play.Active(root + "/Checkpoint2"));
        // Find with the null checks lets a level without an Objective count as false, which is
        // what the first level's row expects.
        Assert.Equal(hasObjective, play.Get(root).Transform.Find("Objective")?.SceneObject.ActiveInHierarchy ?? false);
        if (hasObjective) Assert.Equal("complete", play.Get(root + "/Objective").Tag);
        play.RunTo(root + "/Checkpoint2");
        play.Step();
        int second = play.EnemiesIn(root + "/EnemiesB");

        // Taking the objective counts as one towards the quota. On level index 1, a first group of
        // 3 would need a second of 4: 3 + 4 + 1 = 8. One enemy too few would make the level
        // impossible to win.
        Assert.Equal(quota, first + second + (hasObjective ? 1 : 0));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    public void Hero_StandsOnTheGroundAtItsSpawnPoint_ForSecondsOfPlay(int level, int heroIndex)
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: level, hero: heroIndex).Open(SceneNames.GamePlay);
        Transform spawn = play.Get($"Levels/Level{level + 1}/SpawnPoint").Transform;
        CharacterMotor hero = play.Hero;

        // Checks after every second, not just at the end, so a hero that drifts off and returns is
        // caught and the message tells when it happened.
        for (int second = 1; second <= 6; second++)
        {
            play.AdvanceSeconds(1f);
            Vector3 p = hero.Transform.Position;
            // not fallen through the street, not launched off it, not pushed away, not tipped over
            Assert.InRange(p.Y, -0.05f, 0.05f);
            // Compares X and Z only, as height has its own check above. The distance is taken from
            // the spawn point, not from the last position, so slow drift adds up and is noticed.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(spawn.Position.X, spawn.Position.Z)) < 0.1f, $"the hero drifted to {p} by {second} s");
            Assert.True(hero.IsGrounded, $"the hero is off the ground at {second} s");
            // An upright body gives a dot product of 1; 0.999 allows a tilt of about 2.6°.
            Assert.True(Vector3.Dot(hero.Transform.Up, Vector3.UnitY) > 0.999f, "the hero tipped over");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void FreeMode_HeroStandsOnTheGroundAtItsStart_ForSecondsOfPlay(int seed)
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true, seed: seed).Open(SceneNames.GamePlay);
        CharacterMotor hero = play.Hero;
        Vector3 start = hero.Transform.Position;
        // The start is not fixed in advance: it must coincide with one of the FreeModeSpawn
        // children, whichever the seed leads to. The hero's position is therefore kept as the
        // reference for the drift check.
        Assert.Contains(play.Get("FreeMode").Transform.Children,
            c => c.SceneObject.Name.StartsWith("FreeModeSpawn", StringComparison.Ordinal) && Vector3.Distance(c.Position, start) < 0.01f);

        play.AdvanceSeconds(5f);

        Vector3 p = hero.Transform.Position;
        Assert.InRange(p.Y, -0.05f, 0.05f);
        // Both heights are set to zero so that only movement along the ground is measured.
        Assert.True(Vector3.Distance(p with { Y = 0f }, start with { Y = 0f }) < 0.1f, $"the hero drifted from {start} to {p}");
        Assert.True(hero.IsGrounded);
    }

    [Fact]
    public void ReleasedEnemies_StandOnTheGroundWhereTheyWerePlaced()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        play.AdvanceSeconds(4f);

        // The pack holds placement points and released enemies as siblings, so EnemyHealth tells
        // them apart.
        var enemies = play.Get("FreeMode/EnemyPack").Transform.Children.Where(c => c.SceneObject.GetComponent<EnemyHealth>() is not null).ToList();
        var points = play.Get("FreeMode/EnemyPack").Transform.Children.Where(c => c.SceneObject.GetComponent<EnemyHealth>() is null).ToList();
        Assert.Equal(6, enemies.Count);
        for (int i = 0; i < enemies.Count; i++)
        {
            Vector3 p = enemies[i].Position;
            Assert.InRange(p.Y, -0.05f, 0.05f);
            // Enemy i is paired with point i, which relies on enemies being added in the order of
            // the points. The point's height is flattened to the ground because enemies must stand
            // there even if the point itself is raised.
            Assert.True(Vector3.Distance(p, points[i].Position with { Y = 0f }) < 0.1f, $"enemy {i} at {p}, placed at {points[i].Position}");
            Assert.True(enemies[i].SceneObject.GetComponent<CharacterMotor>()!.IsGrounded);
            Assert.True(Vector3.Dot(enemies[i].Up, Vector3.UnitY) > 0.999f);
        }
    }

    /// <summary>Every bound button of the scene names a public operation of its target.</summary>
    [Fact]
    public void EveryBoundButton_NamesAnOperationOfItsTarget()
    {
        using var play = GameFixture.AfterTheMenu().Open(SceneNames.GamePlay);
        // Inactive objects are included because panels such as the pause menu start hidden, and
        // their buttons need checking as well. Buttons with an empty method name are not bound and
        // are left out.
        var buttons = play.Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<Button>(includeInactive: true))
            .Where(b => b.Method.Length > 0).ToList();

        Assert.True(buttons.Count >= 15);
        foreach (Button b in buttons)
        {
            Assert.NotNull(b.Target);
            // The scene binds by method name as text, so renaming or hiding a method would still
            // compile. This search by reflection is what catches it, and it finds inherited
            // methods too.
            Assert.Contains(b.Target!.GetType().GetMethods(), m => m.Name == b.Method && m.IsPublic);
        }
        Assert.Equal("Pausebutt", play.Get("UI/PauseButton").GetComponent<Button>()!.Method);
        Assert.Equal("Pause", play.Get("UI/PauseButton").GetComponent<Button>()!.Control);
    }

    [Fact]
    public void PauseResumeHome_FromTheScenesOwnButtonsAndTheEscKey()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 1).Open(SceneNames.GamePlay);

        play.Click("UI/PauseButton");
        Assert.True(play.Active("UI/ResumePanel"));
        Assert.Equal(0f, play.Runtime.Clock.TimeScale);
        Assert.Equal(0f, play.Runtime.Audio.Volume);
        // the pause panel lies over the pause button: a second tap reaches nothing
        Assert.False(play.ClickButton("UI/PauseButton"));
        play.Click("UI/ResumePanel/Resume");
        Assert.False(play.Active("UI/ResumePanel"));
        Assert.Equal(1f, play.Runtime.Clock.TimeScale);
        Assert.Equal(1f, play.Runtime.Audio.Volume);

        // Takes the same path by key instead of by button, and must end in the same paused state.
        play.Press(Controls.Pause);
        Assert.True(play.Active("UI/ResumePanel"));
        Assert.Equal(0f, play.Runtime.Clock.TimeScale);
        play.Click("UI/ResumePanel/MoreGames");
        // Compares the whole list of opened addresses, so a click that opened the page twice would
        // fail.
        Assert.Equal(["https://example.com/torvan"], play.Platform.OpenedUrls.Select(u => u.OriginalString));
        play.Click("UI/ResumePanel/Home");
        Assert.True(play.Active("UI/loading"));
        // Time has to run again before the wait below, since game time stands still at a scale of
        // 0.
        Assert.Equal(1f, play.Runtime.Clock.TimeScale);
        play.WaitUntil("the main menu", () => play.Scene == SceneNames.MainMenu, timeoutSeconds: 4f);
    }

    [Fact]
    public void RestartWhilePaused_FromThePausePanel_SameLevelThreeSecondsLater()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 3).Open(SceneNames.GamePlay);
        // Sets the count away from its starting value, so that finding 10 after the restart proves
        // it was reset and not merely left alone.
        GameManager.DeadNumber = 2;
        play.Click("UI/PauseButton");

        play.Click("UI/ResumePanel/Restart");
        // Taken right after the click, as the starting point for measuring the delay in game time.
        double pressed = play.Runtime.Clock.TimeExact;
        Assert.True(play.Active("UI/loading"));
        Assert.Equal(1f, play.Runtime.Clock.TimeScale);
        Assert.Equal(1f, play.Runtime.Audio.Volume);
        // the loading panel covers the pause panel left up behind it
        Assert.False(play.ClickButton("UI/ResumePanel/Resume"));

        // The scene's name is the same before and after a restart, so the load counter is what
        // shows the reload: opening was the first load, the restart is the second.
        play.WaitUntil("the play scene loaded again", () => play.Runtime.Scenes.LoadCount == 2, timeoutSeconds: 4f);
        // The lower bound allows for rounding only; the upper one leaves two frames for the load
        // to be carried out and noticed.
        Assert.InRange(play.Runtime.Clock.TimeExact - pressed, 3.0 - 1e-6, 3.0 + 2 * GameFixture.Frame);
        play.Step();
        Assert.True(play.Active("Levels/Level4"));
        Assert.False(play.Active("UI/ResumePanel"));
        Assert.Equal(10, GameManager.DeadNumber);
    }

    [Fact]
    public void PauseDuringTheResultCountdown_ByEsc_ResumeButtonReachable_ResultWaitsForThePause()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 2).Open(SceneNames.GamePlay);
        GameManager.DeadNumber = 0;
        play.Step();
        Assert.True(play.Active("UI/Complete"));
        double won = play.Runtime.Clock.TimeExact;
        play.AdvanceSeconds(2f);

        play.Press(Controls.Pause);
        Assert.True(play.Active("UI/ResumePanel"));
        // About seven seconds of the countdown are left here, so ten seconds of pause would reach
        // the result scene if the countdown ignored the pause.
        play.AdvanceSeconds(10f);
        Assert.Equal(SceneNames.GamePlay, play.Scene);
        Assert.False(play.Active("UI/loading"));

        play.Click("UI/ResumePanel/Resume");
        // The timeout of 10 s covers the seven or so that remain after resuming.
        play.WaitUntil("the result scene", () => play.Scene == SceneNames.GameOver, timeoutSeconds: 10f);
        // game time stood still while paused: 9 s of it from the win
        Assert.InRange(play.Runtime.Clock.TimeExact - won, 9.0 - 1e-6, 9.0 + GameFixture.Frame);
        Assert.Equal(1, GameManager.GameOver);
    }

    [Fact]
    public void FirstVisit_PlayerRestartsDuringTheIntroduction_ByEscAndRestart_IntroductionNeverAgain()
    {
        // The introduction is cut short here, not played to its end. The restarted scene must
        // still treat it as seen, go to the start cutscene instead, and find the saved flag at 1.
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: false).Open(SceneNames.GamePlay);
        play.AdvanceSeconds(3f);
        Assert.True(play.Active("UI/IntroUI"));

        play.Press(Controls.Pause);
        Assert.True(play.Active("UI/ResumePanel"));
        play.Click("UI/ResumePanel/Restart");
        play.WaitUntil("the play scene loaded again", () => play.Runtime.Scenes.LoadCount == 2, timeoutSeconds: 4f);
        play.Step();

        Assert.False(play.Active("UI/IntroUI"));
        Assert.True(play.Active("Startcutscene"));
        Assert.Equal(1, play.Runtime.Prefs.GetInt(SaveKeys.Introui));
    }
}
