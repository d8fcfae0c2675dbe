using System.Collections;
using System.Globalization;
using Torvan.Engine;
using Torvan.Packages.Ads;

namespace Torvan.Game;

/// <summary>
/// The full-screen half of the ad service: three interstitial slots, the rewarded ad, the rewarded interstitial
/// and the app-open ad. Every slot lives the same life: a request throws away what the slot holds and starts a
/// load; a load that succeeds fills the slot; a closed ad starts its successor's load; an ad that failed to show
/// stays. Nothing retries on its own. A request while the slot's load is still on its way starts no second load:
/// the one on its way fills the slot, so no ad is ever dropped without being destroyed.
/// </summary>
public sealed partial class AdsManager
{
    private const int RewardCoins = 1000;         // coins for every rewarded ad watched to the end
    private const float AppOpenDecisionWait = 0.1f; // seconds of game time between a return to the app and the decision

    #region Slot fields

    public string nonVideoInterstitialAdUnitId = "";
    private readonly AdSlot<IInterstitialAd> _nonVideoInterstitialAd = new();
    public string nonVideoInterstitialAdUnitId2 = "";
    private readonly AdSlot<IInterstitialAd> _nonVideoInterstitialAd2 = new();
    public string videoInterstitialAdUnitId = "";
    private readonly AdSlot<IInterstitialAd> _videoInterstitialAd = new();
    public string rewardedAdUnitId = "";
    private readonly AdSlot<IRewardedAd> _rewardedAd = new();
    public string rewardedInterstitialAdUnitId = "";
    private readonly AdSlot<IRewardedInterstitialAd> _rewardedInterstitialAd = new();
    public string appOpenAdUnitId = "";
    private readonly AdSlot<IAppOpenAd> _appOpenAd = new();

    /// <summary>One slot's ad, or none, and whether a load for it is on its way.</summary>
    private sealed class AdSlot<TAd> where TAd : class, IFullScreenAd
    {
        private bool _loading;

        public TAd? Ad { get; private set; }

        /// <summary>Throws away the ad held; false when a load is on its way already, which is then left to fill the slot.</summary>
        public bool BeginLoad()
        {
            if (_loading) return false;
            Ad?.Destroy();
            Ad = null;
            _loading = true;
            return true;
        }

        /// <summary>The load's outcome: true when it brought an ad, which the slot now holds.</summary>
        public bool Complete(TAd? ad, LoadError? error)
        {
            _loading = false;
            if (ad is null || error is not null) return false;
            Ad?.Destroy();
            Ad = ad;
            return true;
        }
    }

    #endregion

    #region Interstitials

    public void RequestNonVideoInterstitialAd() =>
        LoadInterstitial(_nonVideoInterstitialAd, nonVideoInterstitialAdUnitId, RequestNonVideoInterstitialAd);

    public void ShowNonVideoInterstitialAd()
    {
        if (_nonVideoInterstitialAd.Ad is not { CanShow: true } ad)
        {
            RequestNonVideoInterstitialAd();
            return;
        }
        NotShowAppOpenAd = true;
        ad.Show();
    }

    public bool isNonVideoInterstitialAdLoaded() => _nonVideoInterstitialAd.Ad is { CanShow: true };

    public void RequestNonVideoInterstitialAd2() =>
        LoadInterstitial(_nonVideoInterstitialAd2, nonVideoInterstitialAdUnitId2, RequestNonVideoInterstitialAd2);

    public void ShowNonVideoInterstitialAd2()
    {
        if (_nonVideoInterstitialAd2.Ad is not { CanShow: true } ad)
        {
            RequestNonVideoInterstitialAd2();
            return;
        }
        NotShowAppOpenAd = true;
        ad.Show();
    }

    public bool isNonVideoInterstitialAdLoaded2() => _nonVideoInterstitialAd2.Ad is { CanShow: true };

    public void RequestVideoInterstitialAd() =>
        LoadInterstitial(_videoInterstitialAd, videoInterstitialAdUnitId, RequestVideoInterstitialAd);

    public void ShowVideoInterstitialAd()
    {
        if (_videoInterstitialAd.Ad is not { CanShow: true } ad)
        {
            RequestVideoInterstitialAd();
            return;
        }
        NotShowAppOpenAd = true;
        ad.Show();
    }

    public bool isVideoInterstitialAdLoaded() => _videoInterstitialAd.Ad is { CanShow: true };

    // the three interstitial slots differ only in unit id and field
    private void LoadInterstitial(AdSlot<IInterstitialAd> slot, string unitId, Action reload)
    {
        if (!slot.BeginLoad()) return;
        _ads.LoadInterstitial(unitId, new AdRequest(), (ad, error) =>
        {
            if (!slot.Complete(ad, error)) return;
            ad!.ContentOpened += static () => { };
            ad.ContentClosed += reload;
            ad.FailedToShow += static _ => { };
        });
    }

    #endregion

    #region Rewarded formats

    public void RequestRewardedAd()
    {
        if (!_rewardedAd.BeginLoad()) return;
        _ads.LoadRewarded(rewardedAdUnitId, new AdRequest(), (ad, error) =>
        {
            if (!_rewardedAd.Complete(ad, error)) return;
            ad!.ContentOpened += static () => { };
            ad.ContentClosed += RequestRewardedAd;
            ad.FailedToShow += static _ => { };
        });
    }

    /// <summary>Shows the rewarded ad, or else the rewarded interstitial; a watched one pays <see cref="RewardCoins"/>.</summary>
    public void ShowRewardedAd()
    {
        if (_rewardedAd.Ad is { CanShow: true } ad)
        {
            NotShowAppOpenAd = true;
            ad.Show(_ => GrantReward());
            return;
        }
        RequestRewardedAd();
        ShowRewardedInterstitialAd();
    }

    public bool isRewardedAdLoaded() => _rewardedAd.Ad is { CanShow: true };

    public void RequestRewardedInterstitialAd()
    {
        if (!_rewardedInterstitialAd.BeginLoad()) return;
        _ads.LoadRewardedInterstitial(rewardedInterstitialAdUnitId, new AdRequest(), (ad, error) =>
        {
            if (!_rewardedInterstitialAd.Complete(ad, error)) return;
            ad!.ContentOpened += static () => { };
            ad.ContentClosed += RequestRewardedInterstitialAd;
            ad.FailedToShow += static _ => { };
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        if (_rewardedInterstitialAd.Ad is not { CanShow: true } ad)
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

    public bool isRewardedInterstitialAdLoaded() => _rewardedInterstitialAd.Ad is { CanShow: true };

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
        if (!_appOpenAd.BeginLoad()) return;
        _ads.LoadAppOpen(appOpenAdUnitId, ScreenOrientation.LandscapeLeft, new AdRequest(), (ad, error) =>
        {
            if (!_appOpenAd.Complete(ad, error))
            {
                Runtime.Log.Info("app open ad failed to load an ad with error : " + error);
                return;
            }
            ad!.ContentOpened += static () => { };
            ad.ContentClosed += () =>
            {
                isShowingAd = false;
                RequestAppOpenAd();
            };
            ad.FailedToShow += _ => isShowingAd = false;
        });
    }

    public bool IsAppOpenAdAvailable => _appOpenAd.Ad is { CanShow: true };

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
        if (_appOpenAd.Ad!.CanShow)
        {
            Runtime.Log.Info("Showing app open ad.");
            isShowingAd = true;
            _appOpenAd.Ad.Show();
        }
        else
        {
            Runtime.Log.Info("App open ad is not ready yet.");
        }
    }

    #endregion
}
