using System.Collections;
using System.Globalization;
using Torvan.Engine;
using Torvan.Packages.Ads;

namespace Torvan.Game;

/// <summary>
/// The full-screen half of the ad service: three interstitial slots, the rewarded ad, the rewarded interstitial
/// and the app-open ad. Every slot lives the same life: a request throws away what the slot holds and starts a
/// load; a load that succeeds fills the slot; a closed ad starts its successor's load; an ad that failed to show
/// stays. Nothing retries on its own.
/// </summary>
public sealed partial class AdsManager
{
    private const int RewardCoins = 1000;         // coins for every rewarded ad watched to the end
    private const float AppOpenDecisionWait = 0.1f; // seconds of game time between a return to the app and the decision

    #region Slot fields

    public string nonVideoInterstitialAdUnitId = "";
    private IInterstitialAd? _nonVideoInterstitialAd;
    public string nonVideoInterstitialAdUnitId2 = "";
    private IInterstitialAd? _nonVideoInterstitialAd2;
    public string videoInterstitialAdUnitId = "";
    private IInterstitialAd? _videoInterstitialAd;
    public string rewardedAdUnitId = "";
    private IRewardedAd? _rewardedAd;
    public string rewardedInterstitialAdUnitId = "";
    private IRewardedInterstitialAd? _rewardedInterstitialAd;
    public string appOpenAdUnitId = "";
    private IAppOpenAd? _appOpenAd;

    #endregion

    #region Interstitials

    public void RequestNonVideoInterstitialAd()
    {
        _nonVideoInterstitialAd?.Destroy();
        _nonVideoInterstitialAd = null;
        LoadInterstitial(nonVideoInterstitialAdUnitId, ad => _nonVideoInterstitialAd = ad, RequestNonVideoInterstitialAd);
    }

    public void ShowNonVideoInterstitialAd()
    {
        if (_nonVideoInterstitialAd is not { CanShow: true } ad)
        {
            RequestNonVideoInterstitialAd();
            return;
        }
        NotShowAppOpenAd = true;
        ad.Show();
    }

    public bool isNonVideoInterstitialAdLoaded() => _nonVideoInterstitialAd is { CanShow: true };

    public void RequestNonVideoInterstitialAd2()
    {
        _nonVideoInterstitialAd2?.Destroy();
        _nonVideoInterstitialAd2 = null;
        LoadInterstitial(nonVideoInterstitialAdUnitId2, ad => _nonVideoInterstitialAd2 = ad, RequestNonVideoInterstitialAd2);
    }

    public void ShowNonVideoInterstitialAd2()
    {
        if (_nonVideoInterstitialAd2 is not { CanShow: true } ad)
        {
            RequestNonVideoInterstitialAd2();
            return;
        }
        NotShowAppOpenAd = true;
        ad.Show();
    }

    public bool isNonVideoInterstitialAdLoaded2() => _nonVideoInterstitialAd2 is { CanShow: true };

    public void RequestVideoInterstitialAd()
    {
        _videoInterstitialAd?.Destroy();
        _videoInterstitialAd = null;
        LoadInterstitial(videoInterstitialAdUnitId, ad => _videoInterstitialAd = ad, RequestVideoInterstitialAd);
    }

    public void ShowVideoInterstitialAd()
    {
        if (_videoInterstitialAd is not { CanShow: true } ad)
        {
            RequestVideoInterstitialAd();
            return;
        }
        NotShowAppOpenAd = true;
        ad.Show();
    }

    public bool isVideoInterstitialAdLoaded() => _videoInterstitialAd is { CanShow: true };

    // the three interstitial slots differ only in unit id and field
    private void LoadInterstitial(string unitId, Action<IInterstitialAd> store, Action reload)
    {
        _ads.LoadInterstitial(unitId, new AdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null) return;
            store(ad);
            ad.ContentOpened += static () => { };
            ad.ContentClosed += reload;
            ad.FailedToShow += static _ => { };
        });
    }

    #endregion

    #region Rewarded formats

    public void RequestRewardedAd()
    {
        _rewardedAd?.Destroy();
        _rewardedAd = null;
        _ads.LoadRewarded(rewardedAdUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null) return;
            _rewardedAd = ad;
            ad.ContentOpened += static () => { };
            ad.ContentClosed += RequestRewardedAd;
            ad.FailedToShow += static _ => { };
        });
    }

    /// <summary>Shows the rewarded ad, or else the rewarded interstitial; a watched one pays <see cref="RewardCoins"/>.</summary>
    public void ShowRewardedAd()
    {
        if (_rewardedAd is { CanShow: true } ad)
        {
            NotShowAppOpenAd = true;
            ad.Show(_ => GrantReward());
            return;
        }
        RequestRewardedAd();
        ShowRewardedInterstitialAd();
    }

    public bool isRewardedAdLoaded() => _rewardedAd is { CanShow: true };

    public void RequestRewardedInterstitialAd()
    {
        _rewardedInterstitialAd?.Destroy();
        _rewardedInterstitialAd = null;
        _ads.LoadRewardedInterstitial(rewardedInterstitialAdUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null) return;
            _rewardedInterstitialAd = ad;
            ad.ContentOpened += static () => { };
            ad.ContentClosed += RequestRewardedInterstitialAd;
            ad.FailedToShow += static _ => { };
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        if (_rewardedInterstitialAd is not { CanShow: true } ad)
        {
            RequestRewardedInterstitialAd();
            return;
        }
        NotShowAppOpenAd = true;
        ad.Show(reward =>
        {
            Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type));
            GrantReward();
        });
    }

    public bool isRewardedInterstitialAdLoaded() => _rewardedInterstitialAd is { CanShow: true };

    /// <summary>Pays a watched rewarded ad: always the same coins, whatever the network says it was worth.</summary>
    public void GrantReward()
    {
        // saturating: a balance at the top of the range must not wrap round to a debt
        int balance = (int)Math.Min((long)Runtime.Prefs.GetInt(SaveKeys.TorvanEarning) + RewardCoins, int.MaxValue);
        Runtime.Prefs.SetInt(SaveKeys.TorvanEarning, balance);
        if (TorvanHandler.Live is { TotalEarning: { } text })
            text.Value = Runtime.Prefs.GetInt(SaveKeys.TorvanEarning).ToString(CultureInfo.InvariantCulture);
    }

    #endregion

    #region App-open ad

    public void RequestAppOpenAd()
    {
        _appOpenAd?.Destroy();
        _appOpenAd = null;
        _ads.LoadAppOpen(appOpenAdUnitId, ScreenOrientation.LandscapeLeft, new AdRequest(), (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                Runtime.Log.Info("app open ad failed to load an ad with error : " + error);
                return;
            }
            _appOpenAd = ad;
            ad.ContentOpened += static () => { };
            ad.ContentClosed += () =>
            {
                isShowingAd = false;
                RequestAppOpenAd();
            };
            ad.FailedToShow += _ => isShowingAd = false;
        });
    }

    public bool IsAppOpenAdAvailable => _appOpenAd is { CanShow: true };

    /// <summary>The splash screen's offer of the app-open ad; the routine decides whether one is shown.</summary>
    public void ShowOpenAppNew() => StartRoutine(ShowAppOpenAd());

    // the engine reports the app leaving (true) and regaining (false) the foreground
    private void AppPauseChanged(bool isPaused)
    {
        if (!isPaused) StartRoutine(ShowAppOpenAd());
    }

    private IEnumerator ShowAppOpenAd()
    {
        yield return Wait.Seconds(AppOpenDecisionWait);
        // a return from the game's own ad or a banner click cancels exactly this one attempt
        if (!IsAppOpenAdAvailable || isShowingAd || NotShowAppOpenAd)
        {
            NotShowAppOpenAd = false;
            yield break;
        }
        if (_appOpenAd!.CanShow)
        {
            Runtime.Log.Info("Showing app open ad.");
            isShowingAd = true;
            _appOpenAd.Show();
        }
        else
        {
            Runtime.Log.Info("App open ad is not ready yet.");
        }
    }

    #endregion
}
