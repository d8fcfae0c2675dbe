/*
 * Runs the play scene's interstitial control against the scripted ad network. The scene text is
 * the fixture's own with one component added to its second loading panel, so opening the panel
 * also starts that component's delay. The second interstitial must be requested and filled before
 * the play scene opens, because the test follows that one ad's show count.
 */
using System.Text.RegularExpressions;
using Torvan.Game.Tests.Levelplay;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Ads;

namespace Torvan.Game.Tests.Ads;

/// <summary>The play scene's interstitial control with the second loading panel's trigger on its panel.</summary>
[Collection(GameStatics.Name)]
public sealed class PlaySceneAdControlsTests
{
    // the fixture's bare panel, given the trigger the game's play scene puts on it
    private static string WithTriggerOnLoading2()
    {
        Match panel = Regex.Match(LevelControllerScene.Yaml(), @"- name: Loading2\n( *)active: false\n");
        Assert.True(panel.Success, "the fixture has no bare interstitial panel");
        string indent = panel.Groups[1].Value;
        // Indents the new lines with the spaces captured from the panel's own "active" line, since
        // YAML nests by indentation.
        return LevelControllerScene.Yaml().Insert(panel.Index + panel.Length, $"{indent}components:\n{indent}  - type: LoadingAds2\n");
    }

    [Fact]
    public void InterstitialControl_ShowsThePanel_WhoseTriggerBringsUpTheSecondInterstitialASecondLater()
    {
        using var play = GameFixture.AfterTheMenu(playScene: WithTriggerOnLoading2());
        play.AdService.RequestNonVideoInterstitialAd2();
        FakeAd second = play.AdsSdk.Loads.Last(l => l.Format == AdFormat.Interstitial).Fill();
        play.Open(SceneNames.GamePlay);

        play.Manager.IntersAd();
        Assert.True(play.Active("UI/Loading2"));
        // Stops two frames short of the second, then goes three frames on, so the show must fall
        // within that narrow window.
        play.AdvanceSeconds(1f - 2 * GameFixture.Frame);
        Assert.Equal(0, second.ShowCount);
        play.AdvanceSeconds(3 * GameFixture.Frame);
        Assert.Equal(1, second.ShowCount);
        play.AdvanceSeconds(2.1f);
        Assert.False(play.Active("UI/Loading2"));
    }
}
