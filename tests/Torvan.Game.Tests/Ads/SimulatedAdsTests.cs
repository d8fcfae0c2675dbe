/*
 * Tests the simulated ad network without a window, a real clock or a real network. Each test
 * builds its own Network, whose SDK moves only when Update is called, so load delays, countdowns
 * and expiry are measured in stepped frames. Loads and events are likewise delivered by a step,
 * which is why a short Run usually stands between an action and its asserts. Geometry comes from
 * AdLayout for a fixed 1280 by 720 window, and both taps and painting are checked against it.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Ads;

namespace Torvan.Game.Tests.Ads;

/// <summary>The local ad network: loads and their errors, what may be shown, the overlay's rules, banners and taps.</summary>
public sealed class SimulatedAdsTests
{
    private const string Unit = "ca-app-pub-3940256099942544/1033173712";
    private static readonly Vector2 Window = new(1280, 720);

    /// <summary>A network with its platform and log, stepped by the test as a host would.</summary>
    private sealed class Network
    {
        /// <summary>
        /// The platform and the SDK share one log sink, and the pause listener is attached before
        /// the SDK exists, so Reports holds pauses and resumes in the order they happened.
        /// </summary>
        public Network(SimulatedAdsSettings? settings = null, bool mainThread = true)
        {
            Log = new MemoryLogSink();
            Platform = new PlatformServices(new HeadlessPlatform(), new GameLog([Log]));
            Platform.PauseChanged += paused => Reports.Add(paused ? "paused" : "resumed");
            Sdk = new SimulatedAdsSdk(Platform, new GameLog([Log]), settings ?? new SimulatedAdsSettings()) { RaiseEventsOnMainThread = mainThread };
        }

        public MemoryLogSink Log { get; }
        public PlatformServices Platform { get; }
        public SimulatedAdsSdk Sdk { get; }
        public List<string> Reports { get; } = new();

        /// <summary>
        /// Steps whole frames until the time is covered, so it can overshoot by up to a frame:
        /// Run(0.1f) makes 7 steps of 1/64 s, about 0.109 s. The small tolerance keeps rounding in
        /// the sum from adding a frame at the end.
        /// </summary>
        public void Run(float seconds, float frame = 1f / 64f)
        {
            for (float t = 0; t < seconds - 1e-6f; t += frame) Sdk.Update(frame);
        }

        /// <summary>
        /// Requests an ad and steps past the load delay, so the caller gets the result as if the
        /// load were synchronous. This uses up time: with a delay of 1 s it makes 71 steps, about
        /// 1.11 s, and the ad is already about 0.1 s old on return. A format without a case of its
        /// own is loaded as an app-open ad.
        /// </summary>
        public (SimulatedFullScreenAd? Ad, LoadError? Error) Load(AdFormat format, string unitId = Unit)
        {
            SimulatedFullScreenAd? ad = null;
            LoadError? error = null;
            bool done = false;
            void Done(IFullScreenAd? a, LoadError? e) { ad = (SimulatedFullScreenAd?)a; error = e; done = true; }
            switch (format)
            {
                case AdFormat.Interstitial: Sdk.LoadInterstitial(unitId, new AdRequest(), Done); break;
                case AdFormat.Rewarded: Sdk.LoadRewarded(unitId, new AdRequest(), Done); break;
                case AdFormat.RewardedInterstitial: Sdk.LoadRewardedInterstitial(unitId, new AdRequest(), Done); break;
                default: Sdk.LoadAppOpen(unitId, ScreenOrientation.LandscapeLeft, new AdRequest(), Done); break;
            }
            Run(Sdk.Settings.LoadDelay + 0.1f);
            // Tells a load that never called back from one that failed; without it both would
            // reach the caller as a null ad.
            Assert.True(done, "the load never completed");
            return (ad, error);
        }
    }

    #region Loads

    /// <summary>
    /// The fifth id has 15 digits before the slash where the accepted Unit has 16. The last has a
    /// line break in the id, and the expected text is a verbatim string, so the error must show the
    /// break as a backslash and an n and stay on one line.
    /// </summary>
    [Theory]
    [InlineData("", "the ad unit id is empty")]
    [InlineData("   ", "the ad unit id is empty")]
    [InlineData("banner", "\"banner\" is not an ad unit id")]
    [InlineData("ca-app-pub-3940256099942544", "is not an ad unit id")]
    [InlineData("ca-app-pub-394025609994254/1033173712", "is not an ad unit id")]
    [InlineData("ca-app-pub-3940256099942544/1033173712\nINFO x", @"/1033173712\nINFO x"" is not an ad unit id")]
    public void Load_OfAnEmptyOrMalformedUnitId_FailsWithAClearError(string unitId, string expected)
    {
        var net = new Network();

        var (ad, error) = net.Load(AdFormat.Interstitial, unitId);

        Assert.Null(ad);
        Assert.NotNull(error);
        Assert.Contains(expected, error.ToString());
        Assert.DoesNotContain('\n', error.ToString());
    }

    [Fact]
    public void Load_CompletesAfterTheLoadDelay_AndNotBefore()
    {
        var net = new Network(new SimulatedAdsSettings { LoadDelay = 2f });
        IInterstitialAd? loaded = null;
        net.Sdk.LoadInterstitial(Unit, new AdRequest(), (ad, _) => loaded = ad);

        // Makes 126 steps, 1.969 s, and then 4 more to 2.031 s, so the load has to complete within
        // a sixteenth of a second around its delay.
        net.Run(2f - 1f / 32f);
        Assert.Null(loaded);
        net.Run(1f / 16f);
        Assert.NotNull(loaded);
        Assert.True(loaded.CanShow);
    }

    /// <summary>
    /// The ends must be exact, while the middle case leaves room for chance. With 200 independent
    /// draws at 0.5 the mean is 100 and the standard deviation about 7, so 70 to 130 reaches some
    /// four deviations either way.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 0)]
    [InlineData(1.0, 200, 200)]
    [InlineData(0.5, 70, 130)]
    public void FillRate_IsTheShareOfLoadsThatGetAnAd(double fillRate, int least, int most)
    {
        var net = new Network(new SimulatedAdsSettings { FillRate = fillRate, LoadDelay = 0f });
        int filled = 0, noFill = 0;
        for (int i = 0; i < 200; i++)
            net.Sdk.LoadRewarded(Unit, new AdRequest(), (ad, error) =>
            {
                if (ad is not null) filled++;
                else if (error!.Message.StartsWith("No fill", StringComparison.Ordinal)) noFill++;
            });
        net.Run(0.1f);

        Assert.InRange(filled, least, most);
        // Filled and unfilled loads must add up to the 200 requests, so a callback that is
        // missing, doubled or carries some other error breaks the sum.
        Assert.Equal(200, filled + noFill);
    }

    [Fact]
    public void Callbacks_AskedForOnTheMainThread_ArriveOnlyWhenTheHostSteps_OnItsThread()
    {
        var net = new Network(new SimulatedAdsSettings { LoadDelay = 0f });
        int? thread = null;
        net.Sdk.LoadInterstitial(Unit, new AdRequest(), (_, _) => thread = Environment.CurrentManagedThreadId);
        // Even with no delay the callback must not run inside the load call; it waits for the next
        // Update, and a step of zero seconds is enough to deliver it.
        Assert.Null(thread);

        net.Sdk.Update(0f);

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Callbacks_NotAskedForOnTheMainThread_ArriveFromAnotherThread()
    {
        var net = new Network(new SimulatedAdsSettings { LoadDelay = 0f }, mainThread: false);
        using var arrived = new ManualResetEventSlim();
        int thread = 0;
        net.Sdk.LoadInterstitial(Unit, new AdRequest(), (_, _) =>
        {
            thread = Environment.CurrentManagedThreadId;
            arrived.Set();
        });

        net.Sdk.Update(0f);

        // The wait ends as soon as the event is set, so the ten seconds are spent only on failure.
        // Waiting also makes sure the id was written before it is read here.
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(10)), "the callback never arrived");
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    #endregion

    #region What may be shown

    [Fact]
    public void ShownAd_CannotBeShownAgain()
    {
        var net = new Network();
        SimulatedFullScreenAd ad = net.Load(AdFormat.Interstitial).Ad!;
        var errors = new List<string>();
        ad.FailedToShow += e => errors.Add(e.Message);

        ((IInterstitialAd)ad).Show();
        // Outlasts the close button's wait, so that TryClose succeeds and the second Show meets an
        // ad that is used up rather than one still on screen.
        net.Run(3.1f);
        Assert.True(ad.TryClose());
        net.Run(0.1f);
        Assert.False(ad.CanShow);
        ((IInterstitialAd)ad).Show();
        net.Run(0.1f);

        Assert.Null(net.Sdk.OnScreen);
        // The list must hold exactly one message, which also proves that the first Show raised no
        // failure.
        Assert.Equal(["The ad has already been shown; load a new one."], errors);
    }

    [Fact]
    public void LoadedAd_ExpiresAfterTheExpiry()
    {
        var net = new Network(new SimulatedAdsSettings { Expiry = 60f });
        SimulatedFullScreenAd ad = net.Load(AdFormat.AppOpen).Ad!;
        var errors = new List<string>();
        ad.FailedToShow += e => errors.Add(e.Message);

        // The age counts from the fill, not from the request. With the default load delay of 1 s
        // the ad is about 0.11 s old when Load returns, so it is 59.11 s old after this run and
        // 60.11 s after the next, on either side of the 60 s expiry.
        net.Run(59f);
        Assert.True(ad.CanShow);
        net.Run(1f);
        Assert.False(ad.CanShow);
        ((IAppOpenAd)ad).Show();
        net.Run(0.1f);

        Assert.Null(net.Sdk.OnScreen);
        Assert.Equal(["The ad has expired; load a new one."], errors);
    }

    [Fact]
    public void AppOpenAd_ShownAsTheAppStarts_IsNoReturn_OneShownAfterTheAppCameBackIs()
    {
        // the overlay greets the first with "Welcome to Torvan" and only a return with "Welcome back"
        var net = new Network();
        SimulatedFullScreenAd atLaunch = net.Load(AdFormat.AppOpen).Ad!;
        // Both ads are loaded before either is shown, so what sets them apart is the moment of
        // showing and not the moment of loading.
        SimulatedFullScreenAd later = net.Load(AdFormat.AppOpen).Ad!;

        ((IAppOpenAd)atLaunch).Show();
        net.Run(0.1f);
        Assert.False(atLaunch.ShownOnReturn);
        Assert.True(atLaunch.TryClose());
        net.Run(0.1f);
        // Reports the app leaving and returning, which is what turns the next app-open ad into one
        // shown on return.
        net.Platform.NotifyPaused(true);
        net.Platform.NotifyPaused(false);
        ((IAppOpenAd)later).Show();
        net.Run(0.1f);

        Assert.Same(later, net.Sdk.OnScreen);
        Assert.True(later.ShownOnReturn);
    }

    [Fact]
    public void SecondFullScreenAd_WhileOneIsUp_FailsToShow()
    {
        var net = new Network();
        SimulatedFullScreenAd first = net.Load(AdFormat.Interstitial).Ad!;
        SimulatedFullScreenAd second = net.Load(AdFormat.Interstitial).Ad!;
        AdError? error = null;
        second.FailedToShow += e => error = e;

        ((IInterstitialAd)first).Show();
        ((IInterstitialAd)second).Show();
        net.Run(0.1f);

        // Both Show calls come before any step, so the order of the calls decides which ad gets
        // the screen.
        Assert.Same(first, net.Sdk.OnScreen);
        Assert.Equal("Another full-screen ad is on screen.", error?.Message);
        // A refused ad is not used up: it can still be shown once the screen is free, unlike one
        // that was shown and closed.
        Assert.True(second.CanShow);
    }

    [Fact]
    public void DestroyedAd_RaisesNothingMore()
    {
        var net = new Network();
        SimulatedFullScreenAd ad = net.Load(AdFormat.Interstitial).Ad!;
        int events = 0;
        ad.ContentOpened += () => events++;
        ad.ContentClosed += () => events++;

        ((IInterstitialAd)ad).Show();
        // Destroys the ad before any step has delivered its opened event, so an event already
        // under way must be dropped too.
        ad.Destroy();
        net.Run(3.1f);
        ad.TryClose();
        net.Run(0.1f);

        Assert.Equal(0, events);
        Assert.False(ad.CanShow);
    }

    #endregion

    #region On screen

    [Fact]
    public void Interstitial_ClosesOnlyAfterItsWait_TheAppReportedPausedWhileItIsUp()
    {
        var net = new Network(new SimulatedAdsSettings { InterstitialCloseDelay = 3f });
        SimulatedFullScreenAd ad = net.Load(AdFormat.Interstitial).Ad!;
        var events = new List<string>();
        ad.ContentOpened += () => events.Add("opened");
        ad.ContentClosed += () => events.Add("closed");

        ((IInterstitialAd)ad).Show();
        net.Run(0.1f);
        Assert.True(net.Platform.IsPaused);
        // Brings the time on screen to about 2.92 s, just under the 3 s wait; the later run of 0.2
        // s takes it to about 3.13 s, where the same tap closes the ad.
        net.Run(2.8f);
        Assert.False(ad.TryClose());
        // the tap is the ad's, but the button does not work yet
        Assert.True(net.Sdk.Tap(AdLayout.CloseButton(Window).Center, Window));
        Assert.Same(ad, net.Sdk.OnScreen);
        net.Run(0.2f);
        // Tap returns true here as it did during the wait, so its result says only that the ad
        // took the tap. Whether the ad closed shows in OnScreen after the next step.
        Assert.True(net.Sdk.Tap(AdLayout.CloseButton(Window).Center, Window));
        net.Run(0.1f);

        Assert.Null(net.Sdk.OnScreen);
        Assert.False(net.Platform.IsPaused);
        Assert.Equal(["paused", "resumed"], net.Reports);
        Assert.Equal(["opened", "closed"], events);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.RewardedInterstitial)]
    public void Rewarded_PaysOnlyWhenWatchedToTheEnd_ClosingEarlyGrantsNothing(AdFormat format)
    {
        var net = new Network(new SimulatedAdsSettings { RewardedLength = 10f });
        var rewards = new List<Reward>();
        // The two rewarded formats have separate interfaces, each with its own Show, so the cast
        // has to follow the format under test.
        void Show(SimulatedFullScreenAd ad)
        {
            if (format == AdFormat.Rewarded) ((IRewardedAd)ad).Show(rewards.Add);
            else ((IRewardedInterstitialAd)ad).Show(rewards.Add);
        }

        SimulatedFullScreenAd skipped = net.Load(format).Ad!;
        Show(skipped);
        // Stops at about 9.91 s of 10. Unlike an interstitial in its wait, a rewarded ad may be
        // closed this early, and the price is the reward.
        net.Run(9.9f);
        Assert.True(skipped.TryClose());
        net.Run(0.5f);
        Assert.Empty(rewards);

        SimulatedFullScreenAd watched = net.Load(format).Ad!;
        Show(watched);
        net.Run(10.05f);
        // Leaves the finished ad up for five more seconds: the reward is paid once when the end is
        // reached, not again on later frames or on closing.
        net.Run(5f);
        Assert.Single(rewards);
        Assert.True(watched.TryClose());
        net.Run(0.1f);
        Assert.Single(rewards);
    }

    [Fact]
    public void WithoutAViewer_AdsAreWatchedThroughAndClosed()
    {
        var net = new Network(new SimulatedAdsSettings { WatchAutomatically = true, RewardedLength = 10f, InterstitialCloseDelay = 3f });
        SimulatedFullScreenAd rewarded = net.Load(AdFormat.Rewarded).Ad!;
        int paid = 0;

        ((IRewardedAd)rewarded).Show(_ => paid++);
        // After about 9.91 s the ad must still be up, and after the next run, at about 10.11 s, it
        // must be gone. Nothing here calls TryClose or Tap, so the network closes it by itself,
        // having paid once.
        net.Run(9.9f);
        Assert.NotNull(net.Sdk.OnScreen);
        net.Run(0.2f);

        Assert.Null(net.Sdk.OnScreen);
        Assert.Equal(1, paid);
        Assert.False(net.Platform.IsPaused);
    }

    [Fact]
    public void FullScreenAd_IsPaintedOverAVeilOfTheWholeWindow_MarkedAsATest_ItsButtonCountingDownThenLitUnderThePointer()
    {
        var net = new Network(new SimulatedAdsSettings { InterstitialCloseDelay = 3f });
        ((IInterstitialAd)net.Load(AdFormat.Interstitial).Ad!).Show();
        net.Run(0.1f);
        // Takes a new painter for each call, so every returned array holds one painting and the
        // three can be compared.
        UiPrimitive[] Painted(Vector2 pointer)
        {
            UiPainter painter = FixedWidthText.Painter();
            SimulatedAdsView.Paint(net.Sdk, painter, Window, pointer);
            return painter.Primitives.ToArray();
        }
        static string[] Texts(UiPrimitive[] painted) => painted.Where(p => p.Kind == UiPrimitiveKind.Text).Select(p => p.Text!).ToArray();
        UiRect close = AdLayout.CloseButton(Window);
        // Finds the button's face by its exact rectangle; Single fails if no rounded rectangle, or
        // more than one, lies there.
        Color Face(UiPrimitive[] painted) => painted.Single(p => p.Kind == UiPrimitiveKind.RoundedRect && p.Rect == close).Color;

        // The pointer is already on the button while it counts down, so the later color comparison
        // shows that it does not light up before it works. About 2.89 s are left at this point,
        // which must read as 3.
        UiPrimitive[] waiting = Painted(close.Center);
        net.Run(3f);
        UiPrimitive[] closable = Painted(Vector2.Zero);
        UiPrimitive[] hovered = Painted(close.Center);

        // The veil has to be the first primitive, since later ones are painted over it.
        Assert.Equal(new UiRect(0, 0, 1280, 720), waiting[0].Rect);
        Assert.Contains("TEST AD", Texts(waiting));
        Assert.Contains("Close in 3", Texts(waiting));
        Assert.Contains("Close", Texts(closable));
        Assert.DoesNotContain(Texts(closable), t => t.StartsWith("Close in", StringComparison.Ordinal));
        Assert.NotEqual(Face(closable), Face(hovered));
        Assert.NotEqual(Face(waiting), Face(hovered));
    }

    [Fact]
    public void ShownBanner_IsPaintedAtItsPlace_AHiddenOneNot()
    {
        var net = new Network();
        var banner = (SimulatedBanner)net.Sdk.CreateBannerView("ca-app-pub-3940256099942544/6300978111", AdSize.Standard, AdPosition.Bottom);
        banner.Load(new AdRequest());
        net.Run(5f);
        UiPainter painter = FixedWidthText.Painter();

        SimulatedAdsView.Paint(net.Sdk, painter, Window, Vector2.Zero);
        UiPrimitive shown = painter.Primitives[0];
        banner.Hide();
        net.Run(0.1f);
        // Reuses the painter of the first painting, so the empty result also shows that Paint does
        // not keep what was painted before.
        SimulatedAdsView.Paint(net.Sdk, painter, Window, Vector2.Zero);

        Assert.Equal(AdLayout.BannerRect(AdSize.Standard, AdPosition.Bottom, Window), shown.Rect);
        Assert.Equal(0, painter.Primitives.Length);
    }

    #endregion

    #region Banners

    /// <summary>
    /// The banner is 512 by 80 in this window, which gives the numbers: centered at (1280 - 512) /
    /// 2 = 384 and (720 - 80) / 2 = 320, flush right at 1280 - 512 = 768 and flush bottom at 720 -
    /// 80 = 640.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, 384, 0)]
    [InlineData(AdPosition.Bottom, 384, 640)]
    [InlineData(AdPosition.TopLeft, 0, 0)]
    [InlineData(AdPosition.TopRight, 768, 0)]
    [InlineData(AdPosition.BottomLeft, 0, 640)]
    [InlineData(AdPosition.BottomRight, 768, 640)]
    [InlineData(AdPosition.Center, 384, 320)]
    public void Banner_SitsAtItsPosition_FlushWithTheEdges(AdPosition position, float x, float y)
    {
        UiRect r = AdLayout.BannerRect(AdSize.Standard, position, Window);

        Assert.Equal(new UiRect(x, y, 512, 80), r);
        UiRect wide = AdLayout.BannerRect(AdSize.MediumRectangle, position, new Vector2(1920, 800));
        // Checks only that the larger format stays inside a window of another shape; a banner
        // wider than the window would turn the range around and fail as well.
        Assert.InRange(wide.X, 0f, 1920f - wide.Width);
        Assert.InRange(wide.Y, 0f, 800f - wide.Height);
    }

    [Fact]
    public void Banner_HiddenRightAfterItsLoad_StaysOffScreenUntilShown_AndIsSeenOnce()
    {
        var net = new Network();
        var banner = (SimulatedBanner)net.Sdk.CreateBannerView("ca-app-pub-3940256099942544/6300978111", AdSize.Standard, AdPosition.Bottom);
        int impressions = 0;
        banner.ImpressionRecorded += () => impressions++;

        banner.Load(new AdRequest());
        // Hides the banner while its load is still pending. The load must complete without
        // bringing it on screen, and a hidden banner must not take taps at its place.
        banner.Hide();
        net.Run(5f);
        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsVisible);
        Assert.False(net.Sdk.HitsAd(AdLayout.BannerRect(banner.Size, banner.Position, Window).Center, Window));

        // Shows, hides and shows again within one frame: only one impression may be counted.
        banner.Show();
        banner.Hide();
        banner.Show();
        net.Run(0.1f);
        Assert.True(banner.IsVisible);
        Assert.Equal(1, impressions);
    }

    [Fact]
    public void ShownBanner_Tapped_ClickEventsThenTheAdvertiserPage_AppPausedUntilThePlayerComesBack()
    {
        var net = new Network();
        var banner = (SimulatedBanner)net.Sdk.CreateBannerView("ca-app-pub-3940256099942544/6300978111", AdSize.MediumRectangle, AdPosition.TopRight);
        var events = new List<string>();
        banner.Clicked += () => events.Add("clicked");
        banner.FullScreenContentOpened += () => events.Add("opened");
        banner.Load(new AdRequest());
        net.Run(1.5f);
        UiRect r = AdLayout.BannerRect(banner.Size, banner.Position, Window);

        // The banner sits in the top right corner, so a point just left of it and below it is a
        // miss inside the window, and Tap must return false.
        Assert.False(net.Sdk.Tap(new Vector2(r.X - 5, r.Bottom + 5), Window));
        Assert.True(net.Sdk.Tap(r.Center, Window));
        net.Run(0.1f);

        Assert.Equal(["clicked", "opened"], events);
        // The advertiser's page takes the full-screen slot under the banner's format, so it pauses
        // the app and is closed with the same button as an ad, here without a long wait.
        Assert.Equal(AdFormat.Banner, net.Sdk.OnScreen?.Format);
        Assert.True(net.Platform.IsPaused);
        Assert.True(net.Sdk.Tap(AdLayout.CloseButton(Window).Center, Window));
        net.Run(0.1f);
        Assert.Null(net.Sdk.OnScreen);
        Assert.Equal(["paused", "resumed"], net.Reports);
    }

    [Fact]
    public void Banner_AtAPositionThatDoesNotExist_IsRefused()
    {
        var net = new Network();

        // The cast makes a position outside the named ones, which C# allows. It must be refused
        // when the view is created, before any load.
        Assert.Throws<ArgumentOutOfRangeException>(() => net.Sdk.CreateBannerView(Unit, AdSize.Standard, (AdPosition)7));
    }

    #endregion

    #region Settings

    /// <summary>
    /// In the third row each value is a number out of range: a share above 1, a negative delay and
    /// an expiry of zero, though the second row allows a delay of zero. In the last row "2,5" must
    /// be refused rather than read with a comma, and the empty expiry counts as not set, so only
    /// two problems are found.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 1.0, 1f, 3600f, 0)]
    [InlineData("0.25", "0", "120", 0.25, 0f, 120f, 0)]
    [InlineData("1.5", "-1", "0", 1.0, 1f, 3600f, 3)]
    [InlineData("lots", "2,5", "", 1.0, 1f, 3600f, 2)]
    public void Settings_FromTheEnvironment_BadValuesNamedAndLeftAtTheirDefaults(string? fill, string? delay, string? expiry, double fillRate, float loadDelay, float expirySeconds, int problems)
    {
        var values = new Dictionary<string, string?>
        {
            [SimulatedAdsSettings.FillRateVariable] = fill,
            [SimulatedAdsSettings.LoadDelayVariable] = delay,
            [SimulatedAdsSettings.ExpiryVariable] = expiry,
        };
        var found = new List<string>();

        // Reads variables through the passed function, so the process environment is left alone
        // and tests cannot disturb each other through it.
        SimulatedAdsSettings s = SimulatedAdsSettings.FromEnvironment(n => values.GetValueOrDefault(n), found);

        Assert.Equal((fillRate, loadDelay, expirySeconds), (s.FillRate, s.LoadDelay, s.Expiry));
        Assert.Equal(problems, found.Count);
        Assert.All(found, p => Assert.StartsWith("TORVAN_ADS_", p));
    }

    #endregion
}
