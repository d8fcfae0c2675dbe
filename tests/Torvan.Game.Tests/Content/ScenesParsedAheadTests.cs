using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Content;

/// <summary>The game's scenes, built from files parsed ahead on other threads (as every start of the game does), are the scenes the files say.</summary>
[Collection(GameStatics.Name)]
public sealed class ScenesParsedAheadTests
{
    [Theory]
    [InlineData(SceneNames.Splash)]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.GamePlay)]
    [InlineData(SceneNames.GameOver)]
    public async Task Scene_BuiltFromFilesParsedAhead_IsTheSceneBuiltWithout(string scene)
    {
        GameStatics.Reset();
        var files = new SceneFileCache();
        await files.ParseAhead(SceneManager.FoldersOf([]), workers: 3).WaitAsync(TimeSpan.FromSeconds(60));
        int parsed = files.Count;

        List<string> ahead = Built(scene, files), without = Built(scene, null);

        Assert.True(without.Count > 20, $"{scene} built only {without.Count} lines");
        Assert.Equal(without.Count, ahead.Count);
        for (int i = 0; i < without.Count; i++) Assert.Equal(without[i], ahead[i]);
        // every file the scene reads had been parsed: building it parsed none again
        Assert.Equal(parsed, files.Count);
    }

    // the scene as built, before anything in it wakes (what its behaviours then do is not the question here)
    private static List<string> Built(string scene, SceneFileCache? files)
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(GameAssemblies.All, rethrow: false, sceneFiles: files);
        List<string> lines = [];
        host.Runtime.Scenes.Built += definition => lines = SceneTreeDump.Lines(definition);
        host.LoadScene(scene);
        return lines;
    }
}
