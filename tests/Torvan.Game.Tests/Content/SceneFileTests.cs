/*
 * Checks the scene files in two ways: as raw text, for the length of their lines, and as a built
 * scene, for level instructions that agree with the level's quota. The second check sits in a
 * handler of the Built event, so it has to be attached before the scene is loaded.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Content;

/// <summary>The scene and prefab files as an author reads and writes them.</summary>
[Collection(GameStatics.Name)]
public sealed class SceneFileTests
{
    private const int LongestLine = 160;

    [Fact]
    public void NoLineOfASceneOrPrefab_RunsPast160Characters()
    {
        var files = Directory.GetFiles(Repository.Scenes, "*.yaml", SearchOption.AllDirectories);
        // Guards against a wrong or empty folder, in which no line would be too long and the test
        // would pass unseen.
        Assert.True(files.Length > 50, $"only {files.Length} scene files under {Repository.Scenes}");
        var tooLong = new List<string>();
        foreach (string file in files)
        {
            string[] lines = File.ReadAllLines(file);
            // A line of exactly 160 passes. The index counts from zero, so the report adds one to
            // give the line number an editor shows.
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].Length > LongestLine)
                    tooLong.Add($"{Path.GetRelativePath(Repository.Scenes, file)}:{i + 1} ({lines[i].Length})");
        }
        Assert.True(tooLong.Count == 0, "lines over 160 characters: " + string.Join(", ", tooLong));
    }

    /// <summary>Each level's instruction tells the player how many targets the level counts: the number must be its quota.</summary>
    [Fact]
    public void EachLevelsInstruction_NamesTheQuotaItIsPlayedTo()
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(GameAssemblies.All);
        // Filled by the handler and compared after the load, so a handler that did not run fails
        // the test.
        var checkedLevels = new List<int>();
        // read as the file wrote it, before the typewriter takes the text over
        host.Runtime.Scenes.Built += scene =>
        {
            // Single demands exactly one manager among the scene's root objects; none or two would
            // throw.
            GameManager manager = scene.Roots.Select(r => r.GetComponent<GameManager>()).Single(m => m is not null)!;
            Assert.Equal(5, manager.Instructionpanel.Length);
            for (int level = 0; level < manager.Instructionpanel.Length; level++)
            {
                // Inactive children are searched too, since a panel may be hidden when the scene
                // is built.
                string text = manager.Instructionpanel[level].GetComponentInChildren<Text>(includeInactive: true)!.Value;
                string[] numbers = Regex.Matches(text, @"\d+").Select(m => m.Value).ToArray();
                Assert.True(numbers.Length > 0, $"level {level + 1}'s instruction names no number: \"{text}\"");
                // Every run of digits in the text has to be the quota, so an instruction that
                // mentions any other number fails.
                foreach (string n in numbers)
                    Assert.True(n == manager.TotoalEnemies[level].ToString(CultureInfo.InvariantCulture),
                        $"level {level + 1}'s instruction says {n}, its quota is {manager.TotoalEnemies[level]}: \"{text}\"");
                checkedLevels.Add(level);
            }
        };

        host.LoadScene(SceneNames.GamePlay);

        Assert.Equal([0, 1, 2, 3, 4], checkedLevels);
        GameStatics.Reset();
    }
}
