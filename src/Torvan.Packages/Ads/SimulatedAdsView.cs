/*
 * Paints the current state of a SimulatedAdsSdk through a UiPainter and holds nothing between
 * calls but fixed colours. Paint is the only public entry: it draws the visible banners and then
 * the ad on screen, reading loads, timing and rewards without changing them. Rectangles for
 * banners and the close button come from AdLayout, which the SDK's tap handling also uses, so what
 * is drawn and what reacts to a tap must keep sharing that source. Sizes in the drawing methods
 * are reference pixels multiplied by the painter's scale, with Font, CentredText and Panel as the
 * common helpers.
 */
using System.Globalization;
using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Ads;

/// <summary>
/// How the local ad network's ads look in the window, over everything, each clearly marked as a test ad: shown
/// banners at their positions, and the full-screen ad (or an advertiser's page) on a veil, with its close button
/// in the corner and, for a rewarded ad, how much of it is left to watch.
/// </summary>
public static class SimulatedAdsView
{
    private static readonly Color Badge = Color.FromBytes(255, 204, 0);
    private static readonly Color BadgeText = Color.FromBytes(30, 24, 0);
    private static readonly Color Ink = Color.FromBytes(28, 32, 44);
    private static readonly Color SoftInk = Color.FromBytes(70, 78, 96);
    private static readonly Color Card = Color.FromBytes(246, 248, 252);
    /// <summary>
    /// The fourth value is the alpha: 235 of 255 is about 92% cover, so the game stays faintly
    /// visible behind the card.
    /// </summary>
    private static readonly Color Veil = Color.FromBytes(6, 8, 14, 235);
    private static readonly Color Accent = Color.FromBytes(52, 120, 246);
    private static readonly Color AccentDeep = Color.FromBytes(24, 64, 170);
    private static readonly Color Disabled = Color.FromBytes(150, 156, 170);

    private static readonly Color BannerLeft = Color.FromBytes(236, 242, 255);
    private static readonly Color BannerRight = Color.FromBytes(214, 226, 252);

    /// <summary>
    /// Paints the shown banners and the full-screen ad of <paramref name="ads"/> over everything, for a screen of
    /// <paramref name="screen"/> with the pointer at <paramref name="pointer"/> (the close button lights up under it).
    /// </summary>
    public static void Paint(SimulatedAdsSdk ads, UiPainter p, Vector2 screen, Vector2 pointer)
    {
        p.Begin(screen, icons: null);
        float scale = p.Scale;
        // Painting in list order puts a newer banner over an older one where they overlap.
        // BannerAt searches from the end of the same list, so the banner seen on top is the one
        // that gets the click.
        foreach (SimulatedBanner banner in ads.Banners)
            if (banner.IsVisible) DrawBanner(p, banner, AdLayout.BannerRect(banner.Size, banner.Position, screen), scale);
        // Drawn last so the veil also covers the banners; Tap likewise gives the full-screen ad
        // every tap before it looks at a banner.
        if (ads.OnScreen is { } ad) DrawFullScreen(p, ad, screen, scale, pointer);
    }

    private static void DrawBanner(UiPainter p, SimulatedBanner banner, UiRect r, float scale)
    {
        // A banner no taller than the standard size gets the two-line strip; only a taller one has
        // room for title, body and button.
        bool rectangle = banner.Size.Height > AdSize.Standard.Height;
        p.GradientRect(new UiRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), BannerLeft, BannerRight);
        p.RectOutline(r, MathF.Max(1f, 2f * scale), AccentDeep);
        float pad = 10f * scale;
        UiRect badge = DrawBadge(p, r.X + pad, r.Y + pad, scale);
        if (!rectangle)
        {
            int size = Font(20f, scale);
            float x = badge.Right + pad;
            // The two lines sit either side of the middle: at scale 1 in a banner 100 high, the
            // first starts at 50 - 21 = 29 and the second at 50 + 2 = 52.
            p.Text("Torvan test banner", (int)x, (int)(r.Y + r.Height * 0.5f - size * 1.05f), size, false, Ink);
            p.Text("Simulated ad - nothing leaves this machine", (int)x, (int)(r.Y + r.Height * 0.5f + size * 0.1f), Font(15f, scale), false, SoftInk);
            return;
        }
        int title = Font(34f, scale), body = Font(18f, scale);
        float y = badge.Bottom + 2.2f * pad;
        p.Text("Nice city you have.", (int)(r.X + 2 * pad), (int)y, title, false, Ink);
        y += title * 1.5f;
        p.Text("This rectangle is a test ad of the", (int)(r.X + 2 * pad), (int)y, body, false, SoftInk);
        p.Text("local ad network. Nothing leaves", (int)(r.X + 2 * pad), (int)(y + body * 1.3f), body, false, SoftInk);
        p.Text("this machine.", (int)(r.X + 2 * pad), (int)(y + body * 2.6f), body, false, SoftInk);
        // Placed from the bottom edge: at scale 1 the button starts 80 above it and ends 30 above
        // it. It is only a picture, since a tap anywhere in the banner's rectangle counts as the
        // click.
        var button = new UiRect(r.X + 2 * pad, r.Bottom - 3 * pad - 50f * scale, r.Width - 4 * pad, 50f * scale);
        Panel(p, button, 10f * scale, Accent);
        CentredText(p, "Learn more", button, Font(22f, scale), Color.White);
    }

    private static void DrawFullScreen(UiPainter p, SimulatedFullScreenAd ad, Vector2 screen, float scale, Vector2 pointer)
    {
        p.Rect(new UiRect(0, 0, (int)screen.X, (int)screen.Y), Veil);
        UiRect card = AdLayout.Card(screen);
        Panel(p, card, 18f * scale, Card);
        float pad = 24f * scale;
        UiRect badge = DrawBadge(p, card.X + pad, card.Y + pad, scale);
        int titleSize = Font(46f, scale), bodySize = Font(24f, scale);
        p.Text(Title(ad.Format), (int)(badge.Right + pad), (int)(badge.Y + (badge.Height - Font(28f, scale)) * 0.5f), Font(28f, scale), false, SoftInk);

        // From here y is a running top edge: each block is drawn at y, then y moves on by a
        // multiple of that block's font size.
        float y = card.Y + card.Height * 0.3f;
        CentredText(p, Headline(ad), new UiRect(card.X, y, card.Width, titleSize), titleSize, Ink);
        y += titleSize * 1.6f;
        CentredText(p, Body(ad), new UiRect(card.X, y, card.Width, bodySize), bodySize, SoftInk);
        y += bodySize * 2.2f;
        if (ad.IsRewarded) DrawRewardRun(p, ad, new UiRect(card.X + card.Width * 0.15f, y, card.Width * 0.7f, 26f * scale), scale);

        CentredText(p, "Simulated test ad - nothing leaves this machine", new UiRect(card.X, card.Bottom - pad - Font(18f, scale), card.Width, Font(18f, scale)), Font(18f, scale), Disabled);
        DrawCloseButton(p, ad, AdLayout.CloseButton(screen), scale, pointer);
    }

    private static void DrawRewardRun(UiPainter p, SimulatedFullScreenAd ad, UiRect bar, float scale)
    {
        // Until the reward is earned, watched plus left gives the full run: 4 s watched and 6 s
        // left make 10, so the bar is 0.4 full. The small minimum prevents 0 / 0 when the
        // configured length is zero and no frame has run yet.
        float length = MathF.Max(0.001f, ad.Watched + ad.RewardLeft);
        float done = ad.RewardEarned ? 1f : Math.Clamp(ad.Watched / length, 0f, 1f);
        Panel(p, bar, bar.Height * 0.5f, Color.FromBytes(220, 226, 238));
        Panel(p, new UiRect(bar.X, bar.Y, bar.Width * done, bar.Height), bar.Height * 0.5f, ad.RewardEarned ? Color.FromBytes(40, 170, 90) : Accent);
        string note = ad.RewardEarned
            ? "Reward earned - close the ad to collect it"
            : "Reward in " + Seconds(ad.RewardLeft) + " s - closing now earns nothing";
        int size = Font(22f, scale);
        CentredText(p, note, new UiRect(bar.X, bar.Bottom + size * 0.8f, bar.Width, size), size, ad.RewardEarned ? Color.FromBytes(20, 120, 60) : SoftInk);
    }

    private static void DrawCloseButton(UiPainter p, SimulatedFullScreenAd ad, UiRect r, float scale, Vector2 pointer)
    {
        bool enabled = ad.CanClose;
        bool hover = enabled && r.Contains(pointer);
        Color face = !enabled ? Disabled : hover ? Accent : AccentDeep;
        Panel(p, r, 12f * scale, face);
        // Arm order matters: a guarded arm that no longer applies falls through to "Close". An
        // interstitial counts down and then reads "Close"; a rewarded ad can be left at any time,
        // so it offers "Skip" until the reward is earned.
        string label = ad.Format switch
        {
            AdFormat.Interstitial when !enabled => "Close in " + Seconds(ad.CloseLeft),
            AdFormat.Rewarded or AdFormat.RewardedInterstitial when !ad.RewardEarned => "Skip (no reward)",
            AdFormat.AppOpen => "Continue",
            AdFormat.Banner => "Back to the game",
            _ => "Close",
        };
        CentredText(p, label, r, Font(22f, scale), Color.White);
    }

    private static string Title(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded video",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        AdFormat.AppOpen => "App-open ad",
        _ => "Advertiser page",
    };

    // the app-open ad greets the player as the game starts, and welcomes them back only on a return
    private static string Headline(SimulatedFullScreenAd ad) => ad.Format switch
    {
        AdFormat.Rewarded or AdFormat.RewardedInterstitial => "Watch to the end for coins",
        AdFormat.AppOpen => ad.ShownOnReturn ? "Welcome back to Torvan" : "Welcome to Torvan",
        AdFormat.Banner => "You clicked a test banner",
        _ => "A break between missions",
    };

    private static string Body(SimulatedFullScreenAd ad) => ad.Format switch
    {
        AdFormat.Banner => "The advertiser's page would open here; nothing was opened.",
        AdFormat.AppOpen => ad.ShownOnReturn ? "An app-open test ad, shown on your return to the game." : "An app-open test ad, shown as the game starts.",
        _ => "A full-screen test ad of the local ad network.",
    };

    /// <summary>
    /// Returns the rectangle it drew, because its width depends on the measured label and callers
    /// place their text beside or below it.
    /// </summary>
    private static UiRect DrawBadge(UiPainter p, float x, float y, float scale)
    {
        int size = Font(18f, scale);
        const string Label = "TEST AD";
        float w = p.MeasureText(Label, size, false) + 16f * scale, h = size + 10f * scale;
        var r = new UiRect(x, y, w, h);
        Panel(p, r, 6f * scale, Badge);
        CentredText(p, Label, r, size, BadgeText);
        return r;
    }

    /// <summary>
    /// Rounds up, so 2.1 reads "3" and 0.2 still reads "1"; "0" appears only when no time is left.
    /// </summary>
    private static string Seconds(float seconds) => ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The font size stands in for the text height. Text wider than the rectangle is not shortened
    /// but overhangs both sides equally: 120 in a width of 100 starts 10 to the left.
    /// </summary>
    private static void CentredText(UiPainter p, string text, UiRect r, int size, Color color)
    {
        float w = p.MeasureText(text, size, false);
        p.Text(text, (int)(r.X + (r.Width - w) * 0.5f), (int)(r.Y + (r.Height - size) * 0.5f), size, false, color);
    }

    /// <summary>
    /// Turns a pixel radius into the 0 to 1 roundness passed to the painter, relative to half the
    /// shorter side: radius 12 on a side of 60 gives 24 / 60 = 0.4. Empty rectangles return early,
    /// which avoids dividing by zero and leaves an unstarted reward bar without a fill.
    /// </summary>
    private static void Panel(UiPainter p, UiRect r, float radius, Color c)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        float shorter = MathF.Min(r.Width, r.Height);
        p.RoundedRect(r, Math.Clamp(2f * radius / shorter, 0f, 1f), UiPainter.CornerSegments, c);
    }

    /// <summary>
    /// Never below 10, so text stays readable in a small window: 18 at scale 0.5 would be 9 and
    /// becomes 10.
    /// </summary>
    private static int Font(float reference, float scale) => Math.Max(10, (int)MathF.Round(reference * scale));
}
