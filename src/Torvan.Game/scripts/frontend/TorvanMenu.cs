using System.Collections;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The main menu: switches between home, hero selection, mode selection and the quit confirmation, each switch
/// behind the 3-second loading panel; prepares the ad service's banner and full-screen ads in a paced sequence
/// after the menu opens; and offers a rewarded ad for coins, links and quitting.
/// </summary>
public sealed class TorvanMenu : Behaviour
{
    private const float AdStep = 2f;        // seconds between the steps of the ad preparation
    private const float SwitchDelay = 3f;   // seconds the loading panel covers a panel switch

    public static TorvanMenu? Instance;

    [Required] public SceneObject TorvanManager = null!;
    [Required] public SceneObject TorvanSelec = null!;
    [Required] public SceneObject ExitPanel = null!;
    [Required] public SceneObject TorvanPack = null!;
    [Required] public SceneObject ModeSelection = null!;
    [Required] public SceneObject Loading = null!;

    /// <summary>The panel switch asked for last (1 to 6); what the loading panel applies when it ends.</summary>
    [NotSerialized] public int number;

    protected override void Awake()
    {
        Instance = this;
        Runtime.Platform.SetScreenNeverSleeps(true);
        StartRoutine(DelayAds());
    }

    #region Operations

    /// <summary>Home to hero selection at once, without the loading panel.</summary>
    public void OnCLickPlay() => Switch(1);

    /// <summary>A panel switch behind the loading panel; the switch asked for last when the wait ends is the one made.</summary>
    public void OnpressedButton(int index)
    {
        number = index;
        Loading.SetActive(true);
        StartRoutine(Delaypanel());
    }

    /// <summary>A rewarded ad for coins; the coins come with the ad service's reward.</summary>
    public void rewardads()
    {
        Runtime.Prefs.SetInt(SaveKeys.Reward, 1);
        AdsManager.Instance?.ShowRewardedAd();
    }

    /// <summary>Opens a link bound to the control; only http and https links leave the game.</summary>
    public void Link(string refrence) => Runtime.Platform.OpenLink(refrence);

    public void Quit() => Runtime.Platform.Quit();

    #endregion

    #region Timers

    private IEnumerator Delaypanel()
    {
        yield return Wait.Seconds(SwitchDelay);
        Switch(number);
        Loading.SetActive(false);
    }

    private void Switch(int index)
    {
        switch (index)
        {
            case 1:   // home to hero selection
                TorvanSelec.SetActive(true);
                TorvanPack.SetActive(true);
                TorvanManager.SetActive(false);
                break;
            case 2:   // hero selection to mode selection
                ModeSelection.SetActive(true);
                TorvanManager.SetActive(false);
                TorvanSelec.SetActive(false);
                TorvanPack.SetActive(false);
                break;
            case 3:   // home to quit confirmation
                ExitPanel.SetActive(true);
                TorvanManager.SetActive(false);
                break;
            case 4:   // hero selection back to home
                TorvanManager.SetActive(true);
                TorvanSelec.SetActive(false);
                TorvanPack.SetActive(false);
                break;
            case 5:   // mode selection back to hero selection
                TorvanSelec.SetActive(true);
                TorvanPack.SetActive(true);
                ModeSelection.SetActive(false);
                break;
            case 6:   // quit confirmation back to home
                TorvanManager.SetActive(true);
                ExitPanel.SetActive(false);
                break;
        }
    }

    // each step waits 2 s after the one before: the banner at 2 s, the last load at 12 s; ready ads are kept
    private IEnumerator DelayAds()
    {
        yield return Wait.Seconds(AdStep);
        AdsManager.Instance?.ShowBannerAd();
        yield return Wait.Seconds(AdStep);
        if (AdsManager.Instance is { } a1 && !a1.isNonVideoInterstitialAdLoaded()) a1.RequestNonVideoInterstitialAd();
        yield return Wait.Seconds(AdStep);
        if (AdsManager.Instance is { } a2 && !a2.isNonVideoInterstitialAdLoaded2()) a2.RequestNonVideoInterstitialAd2();
        yield return Wait.Seconds(AdStep);
        if (AdsManager.Instance is { } a3 && !a3.isVideoInterstitialAdLoaded()) a3.RequestVideoInterstitialAd();
        yield return Wait.Seconds(AdStep);
        if (AdsManager.Instance is { } a4 && !a4.isRewardedAdLoaded()) a4.RequestRewardedAd();
        yield return Wait.Seconds(AdStep);
        if (AdsManager.Instance is { } a5 && !a5.isRewardedInterstitialAdLoaded()) a5.RequestRewardedInterstitialAd();
    }

    #endregion
}
