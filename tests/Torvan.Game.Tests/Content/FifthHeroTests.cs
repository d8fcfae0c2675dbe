/*
 * Applies a fifth hero to a temporary folder of scene files and runs the game from it. Apply
 * writes the two new prefabs and the edited scene copies, and Session then opens a fixture that
 * reads that folder, so a test calls them in that order before it opens a scene. The Edits table
 * drives the writing, the check against the guide and, by leaving one entry out, the half-added
 * cases. The tests cover the guide's text, the wiring of the arrays, a full purchase and drive,
 * and the load errors.
 */
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Minimap;
using Torvan.Packages.Movement;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Content;

/// <summary>
/// The worked example of docs/scenes.md, a fifth hero, applied to a copy of the game's scene files: its prefab and
/// its car's, a line in the list of heroes and one in the cars, and its shop entry. Nothing else is written, yet it is
/// in every per-hero array and can be bought, chosen and played.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class FifthHeroTests : IDisposable
{
    /// <summary>
    /// The guide must contain this text word for word, its leading comment line included, so a
    /// change here needs the same change in docs/scenes.md. The object's name is also what the
    /// tests look up, as Players/Hero4 and TorvanPack/Hero4.
    /// </summary>
    private const string Hero4 = """
        # The fifth hero, Volt: electric blue from head to foot but for yellow fists; his laser burns yellow.
        prefab: heroes/HeroBody
        name: Hero4
        children:
          - { name: Body, components: [{ type: MeshRenderer, Material: {Color: "#2A6FE0"} }] }
          - { name: Body/ArmL, components: [{ type: MeshRenderer, Material: {Color: "#2A6FE0"} }] }
          - { name: Body/ArmR, components: [{ type: MeshRenderer, Material: {Color: "#2A6FE0"} }] }
          - { name: Body/ArmL/FistL, components: [{ type: MeshRenderer, Material: {Color: "#FFD23A"} }] }
          - { name: Body/ArmR/FistR, components: [{ type: MeshRenderer, Material: {Color: "#FFD23A"} }] }
          - { name: Body/ArmR/Laser/Haze, components: [{ type: MeshRenderer, Material: {Color: "#FFE03A80"} }] }
        """;

    /// <summary>
    /// Held to the guide in the same way; its name gives the path Cars/Car4 that the tests wait
    /// for.
    /// </summary>
    private const string Car4 = """
        # Volt's car: a low electric-blue car.
        prefab: cars/HeroCar
        name: Car4
        children:
          - { name: Body, components: [{ type: MeshRenderer, Material: {Color: "#2A6FE0"} }] }
        """;

    // (file, the line it follows or replaces, the new line, whether it replaces it)
    private static readonly (string File, string At, string Line, bool Replaces)[] Edits =
    [
        ("prefabs/heroes/Heroes.prefab.yaml", "  - prefab: heroes/Hero3", "  - prefab: heroes/Hero4", false),
        ("GamePlay.scene.yaml", "    - prefab: cars/Car3", "    - prefab: cars/Car4", false),
        ("MainMenu.scene.yaml", "          - { Damage: 90, Health: 90, Stamina: 85 }", "          - { Damage: 95, Health: 70, Stamina: 95 }", false),
        ("MainMenu.scene.yaml", "        Price: [0, 500, 1500, 3000]", "        Price: [0, 500, 1500, 3000, 4500]", true),
        ("MainMenu.scene.yaml", "        HeroNames: [\"Blaze\", \"Titan\", \"Shade\", \"Aurum\"]",
            "        HeroNames: [\"Blaze\", \"Titan\", \"Shade\", \"Aurum\", \"Volt\"]", true),
    ];

    private const string Selection = "UI/HeroSelection/SelectionPanel";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case edits its own
    /// folder and no edit carries over to the next.
    /// </summary>
    private readonly TempDir _scenes = new();

    /// <summary>Writes the example into the copy, leaving out the edits numbered in <paramref name="skipped"/>.</summary>
    private void Apply(params int[] skipped)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "scenes");
        Directory.CreateDirectory(Path.Combine(_scenes.Path, "prefabs", "heroes"));
        Directory.CreateDirectory(Path.Combine(_scenes.Path, "prefabs", "cars"));
        File.WriteAllText(Path.Combine(_scenes.Path, "prefabs", "heroes", "Hero4.prefab.yaml"), Hero4);
        File.WriteAllText(Path.Combine(_scenes.Path, "prefabs", "cars", "Car4.prefab.yaml"), Car4);
        // Edits run in table order and build on each other: entries 2, 3 and 4 all change
        // MainMenu.scene.yaml, each reading back what the one before it wrote.
        for (int e = 0; e < Edits.Length; e++)
        {
            var (file, at, line, replaces) = Edits[e];
            string copy = Path.Combine(_scenes.Path, file);
            // The copy is made once per file, or a later edit would wipe out an earlier one. It
            // comes before the skip check, so a file whose only edit is left out is still in the
            // folder, unchanged.
            if (!File.Exists(copy)) File.Copy(Path.Combine(game, file), copy);
            if (skipped.Contains(e)) continue;
            List<string> lines = File.ReadAllLines(copy).ToList();
            // The whole line must match, indentation included, and the first match is taken. A
            // scene file that has been reformatted gives -1 and fails below with the line it
            // lacks.
            int index = lines.IndexOf(at);
            Assert.True(index >= 0, $"{file} has no line \"{at}\" for the example to change");
            // An inserted line goes straight after the fourth hero's entry, which puts the new one
            // at index 4; a replaced line already holds the full list of five.
            if (replaces) lines[index] = line;
            else lines.Insert(index + 1, line);
            File.WriteAllLines(copy, lines);
        }
    }

    /// <summary>The example's files come first; every other prefab is the game's own.</summary>
    private GameFixture Session() => GameFixture.FrontEnd(standInPlay: false, sceneFolder: _scenes.Path);

    [Fact]
    public void TheGuide_ShowsExactlyWhatThisTestWrites()
    {
        string guide = Repository.Read("docs/scenes.md");

        // Line endings are evened out on both sides, so a checkout with CRLF endings compares
        // equal to one with LF.
        Assert.Contains(Hero4.ReplaceLineEndings("\n"), guide.ReplaceLineEndings("\n"));
        Assert.Contains(Car4.ReplaceLineEndings("\n"), guide.ReplaceLineEndings("\n"));
        // Only the new line is looked for, not the line it follows or replaces. Each is a single
        // line, so its ending plays no part.
        foreach (var (file, _, line, _) in Edits) Assert.True(guide.Contains(line, StringComparison.Ordinal), $"the guide lacks the line of {file}: {line}");
    }

    [Fact]
    public void FifthHero_IsInEveryPerHeroArray_OfThePlaySceneAndTheShop()
    {
        Apply();
        using GameFixture s = Session();
        // The saved choice is an index from zero: 4 is the fifth hero.
        s.Prefs.SetInt(SaveKeys.Torvan, 4);
        s.Prefs.SetInt(SaveKeys.Introui, 1);
        s.Open(SceneNames.GamePlay);

        SceneObject hero = s.Get("Players/Hero4");
        GameManager manager = s.Behaviour<GameManager>("GameManager");
        ThirdPersonController rig = s.Behaviour<ThirdPersonController>("HeroControlRig");
        PlayerControl control = s.Behaviour<PlayerControl>("PlayerControl");
        // Each row holds an array's name, its length, its last entry and the object that entry
        // must be. The expected objects are looked up by scene path, independently of the arrays.
        var arrays = new (string Name, int Length, object? Fifth, object Expected)[]
        {
            ("GameManager.Players", manager.Players.Length, manager.Players[^1], hero),
            ("GameManager.Cars", manager.Cars.Length, manager.Cars[^1], s.Get("Cars/Car4")),
            ("ThirdPersonController.Bodies", rig.Bodies.Length, rig.Bodies[^1], hero),
            ("ThirdPersonController.EnemyKillObject", rig.EnemyKillObject.Length, rig.EnemyKillObject[^1], s.Get("Players/Hero4/KillZone")),
            ("PlayerControl.Playeranim", control.Playeranim.Length, control.Playeranim[^1], hero.GetComponent<Animator>()!),
            ("PlayerControl.FirePoint", control.FirePoint.Length, control.FirePoint[^1], s.Get("Players/Hero4/FirePoint")),
            ("DemoLasers.Laser", s.Behaviour<DemoLasers>("PlayerControl/Laser").Laser.Length, s.Behaviour<DemoLasers>("PlayerControl/Laser").Laser[^1],
                s.Get("Players/Hero4/Body/ArmR/Laser")),
            ("MiniMap.Fallbacks", s.Behaviour<MiniMap>("UI/MiniMapCanvas/Map").Fallbacks.Length, s.Behaviour<MiniMap>("UI/MiniMapCanvas/Map").Fallbacks[^1], hero),
        };
        foreach (var (name, length, fifth, expected) in arrays)
        {
            // With the length settled at 5, the last entry is the one at index 4, which is how the
            // next message names it.
            Assert.True(length == 5, $"{name} has {length} entries");
            // The very same instance is required, so another hero's object of the same kind does
            // not pass.
            Assert.True(ReferenceEquals(fifth, expected), $"{name}[4] is {fifth}, not the fifth hero's");
        }
        // the saved choice picks the fifth body
        Assert.True(hero.ActiveInHierarchy);
        Assert.Equal(4, manager.PlayerNumber);

        // The same session moves on to the menu, so objects fetched from here on belong to the
        // menu scene, not to the play scene above.
        s.Open(SceneNames.MainMenu);
        TorvanHandler shop = s.Behaviour<TorvanHandler>("Shop");
        // The shop's models, prices and stats go by the same index, so all three need the fifth
        // entry.
        Assert.Equal((5, 5, 5), (shop.Torvan.Length, shop.Price.Length, shop.TorvanProperty.Length));
        Assert.Same(s.Get("TorvanPack/Hero4"), shop.Torvan[4]);
        // on the stand it is for looking at, as every hero there
        Assert.True(s.Get("TorvanPack/Hero4").GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(s.Get("TorvanPack/Hero4").GetComponent<PlayerHealth>()!.Enabled);
    }

    [Fact]
    public void FifthHero_BoughtChosenAndPlayed_WalksInItsOwnBody_AndDrivesItsOwnCar()
    {
        Apply();
        using GameFixture s = Session();
        // Enough for the price of 4500, with 500 left over to show that the purchase took exactly
        // that.
        s.Prefs.SetInt(SaveKeys.TorvanEarning, 5000);
        s.Prefs.SetInt(SaveKeys.IsFirst, 1);
        s.Prefs.SetInt(SaveKeys.Introui, 1);
        s.Open(SceneNames.MainMenu);

        s.Click("UI/Home/Play");
        // Four steps lead from the first hero, index 0, to the fifth, index 4; there the Next
        // button is gone, as checked below.
        for (int n = 0; n < 4; n++) s.Click(Selection + "/Next");
        Assert.Equal("Volt", s.Text(Selection + "/Purchase/Name"));
        Assert.Equal("4500", s.Text(Selection + "/Purchase/Buy/Amount"));
        Assert.False(s.Get(Selection + "/Next").ActiveSelf);
        s.Click(Selection + "/Purchase/Buy");
        s.Click(Selection + "/Purchase/Select");
        // 5000 - 4500 leaves 500 coins, and selecting has saved index 4.
        Assert.Equal((500, 4), (s.Coins, s.Prefs.GetInt(SaveKeys.Torvan)));

        s.Click("UI/HeroSelection/Continue");
        // The level buttons are pressed only once the loading panel has gone as well as the level
        // select come up.
        s.WaitUntil("the level select", () => s.Active("UI/ModeSelection") && !s.Active("Loading"), 4f);
        s.Click("UI/ModeSelection/Levels/Level1");
        s.WaitForScene(SceneNames.GamePlay, 4f);
        s.Step();
        // Exactly one body may be active: the fifth is, and heroes 0 to 3 are not.
        for (int n = 0; n < 5; n++) Assert.Equal(n == 4, s.Active($"Players/Hero{n}"));

        // The car control is pressed only after the hero's canvas is up, which marks the end of
        // the opening.
        s.WaitUntil("the opening to hand the controls over", () => s.Active("UI/HeroCanvas"), 17f);
        s.Press(Controls.Car);
        s.WaitUntil("the fifth hero's car", () => s.Active("Cars/Car4"), 3f);
        // The body is put away while the car is out, so the hero is not in the scene twice.
        Assert.False(s.Active("Players/Hero4"));
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// The first number is the index in Edits of the entry left out: 1 the car, 2 the stats, 3 the
    /// price. The hero's own line stays in, so five heroes meet an array of four and the load names
    /// that array.
    /// </summary>
    [Theory]
    [InlineData(1, SceneNames.GamePlay, "GamePlay.scene.yaml:", "GameManager GameManager.Cars: needs 5 entries (one per hero), has 4")]
    [InlineData(2, SceneNames.MainMenu, "MainMenu.scene.yaml:", "Shop TorvanHandler.TorvanProperty: needs 5 entries (one per hero model), has 4")]
    [InlineData(3, SceneNames.MainMenu, "MainMenu.scene.yaml:", "Shop TorvanHandler.Price: needs 5 entries (one per hero model), has 4")]
    public void FifthHeroHalfAdded_FailsTheLoad_NamingWhatIsMissing(int leftOut, string scene, string file, string fault)
    {
        Apply(leftOut);
        using GameFixture s = Session();

        var e = Assert.Throws<SceneLoadException>(() => s.Open(scene));

        // The message must open with the file to mend; the object, the field and both counts
        // follow in it.
        Assert.StartsWith(file, e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Runs after each test case, when the test's own fixture, held by a using declaration, has
    /// already let go of the folder.
    /// </summary>
    public void Dispose() => _scenes.Dispose();
}
