using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Packages.Ads;
using Torvan.Raylib.Input;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Torvan.Raylib.UI;

/// <summary>
/// The local ad network in the window: shown banners at their positions, and the full-screen ad on screen over
/// everything, each clearly marked as a test ad. A press that lands on an ad belongs to it down to its release,
/// and the game never sees it; a full-screen ad closes with its button (or Esc/Enter) once it may. Runs on the
/// window's real frame time, so a paused game does not hold an ad up.
/// </summary>
public sealed class AdOverlay
{
    private const int CornerSegments = 8;
    private static readonly Vector2 Nowhere = new(-100000f, -100000f);
    private static readonly RlColor Badge = new(255, 204, 0, 255);
    private static readonly RlColor BadgeText = new(30, 24, 0, 255);
    private static readonly RlColor Ink = new(28, 32, 44, 255);
    private static readonly RlColor SoftInk = new(70, 78, 96, 255);
    private static readonly RlColor Card = new(246, 248, 252, 255);
    private static readonly RlColor Veil = new(6, 8, 14, 235);
    private static readonly RlColor Accent = new(52, 120, 246, 255);
    private static readonly RlColor AccentDeep = new(24, 64, 170, 255);
    private static readonly RlColor Disabled = new(150, 156, 170, 255);

    private readonly SimulatedAdsSdk _ads;
    private bool _pointerCaptured;

    public AdOverlay(SimulatedAdsSdk ads) => _ads = ads;

    #region Input

    /// <summary>
    /// Before the frame: taps and keys meant for an ad. While a full-screen ad is up every key is its own: the key
    /// that closes it (on its release, or a press and release between two frames) and any key still held as it
    /// closes never reach the game, which goes on in this very frame. A whole click that raylib missed
    /// (<paramref name="missedClick"/>) is the ad's when it lands on one; returns whether it did.
    /// </summary>
    public bool HandleInput(bool missedClick)
    {
        Vector2 mouse = GetMousePosition();
        Vector2 screen = Screen();
        bool tookTheClick = missedClick && _ads.Tap(mouse, screen);
        if (IsMouseButtonPressed(MouseButton.Left) && _ads.HitsAd(mouse, screen)) _pointerCaptured = true;
        if (_pointerCaptured && IsMouseButtonReleased(MouseButton.Left)) _ads.Tap(mouse, screen);
        if (_ads.OnScreen is { } ad)
        {
            if (DesktopInput.WasReleased(KeyboardKey.Escape) || DesktopInput.WasReleased(KeyboardKey.Enter) || DesktopInput.WasReleased(KeyboardKey.KpEnter)
                || (IsGamepadAvailable(0) && IsGamepadButtonReleased(0, GamepadButton.RightFaceRight)))
                ad.TryClose();
            DesktopInput.TakeKeysFromTheGame();
        }
        if (!IsMouseButtonDown(MouseButton.Left) && !IsMouseButtonReleased(MouseButton.Left)) _pointerCaptured = false;
        return tookTheClick;
    }

    /// <summary>After the game's input is polled: a pointer on an ad, or held since a press on one, is not the game's.</summary>
    public void HidePointerFromGame(Runtime runtime)
    {
        if (!_pointerCaptured && !_ads.HitsAd(GetMousePosition(), Screen())) return;
        InputState input = runtime.Input;
        input.PointerHeld = false;
        input.PointerPosition = Nowhere;
        input.Look = Vector2.Zero;
    }

    private static Vector2 Screen() => new(GetScreenWidth(), GetScreenHeight());

    #endregion

    #region Drawing

    /// <summary>Called by the window host inside BeginDrawing, after the game's UI.</summary>
    public void Draw(int width, int height)
    {
        var screen = new Vector2(width, height);
        float scale = UiLayout.Scale(screen);
        foreach (SimulatedBanner banner in _ads.Banners)
            if (banner.IsVisible) DrawBanner(banner, AdLayout.BannerRect(banner.Size, banner.Position, screen), scale);
        if (_ads.OnScreen is { } ad) DrawFullScreen(ad, screen, scale);
    }

    private static void DrawBanner(SimulatedBanner banner, UiRect r, float scale)
    {
        bool rectangle = banner.Size.Height > AdSize.Standard.Height;
        DrawRectangleGradientH((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, new RlColor(236, 242, 255, 255), new RlColor(214, 226, 252, 255));
        DrawRectangleLinesEx(Rect(r), MathF.Max(1f, 2f * scale), AccentDeep);
        float pad = 10f * scale;
        UiRect badge = DrawBadge(r.X + pad, r.Y + pad, scale);
        if (!rectangle)
        {
            int size = Font(20f, scale);
            float x = badge.Right + pad;
            UiFonts.Draw("Torvan test banner", (int)x, (int)(r.Y + r.Height * 0.5f - size * 1.05f), size, false, Ink);
            UiFonts.Draw("Simulated ad - nothing leaves this machine", (int)x, (int)(r.Y + r.Height * 0.5f + size * 0.1f), Font(15f, scale), false, SoftInk);
            return;
        }
        int title = Font(34f, scale), body = Font(18f, scale);
        float y = badge.Bottom + 2.2f * pad;
        UiFonts.Draw("Nice city you have.", (int)(r.X + 2 * pad), (int)y, title, false, Ink);
        y += title * 1.5f;
        UiFonts.Draw("This rectangle is a test ad of the", (int)(r.X + 2 * pad), (int)y, body, false, SoftInk);
        UiFonts.Draw("local ad network. Nothing leaves", (int)(r.X + 2 * pad), (int)(y + body * 1.3f), body, false, SoftInk);
        UiFonts.Draw("this machine.", (int)(r.X + 2 * pad), (int)(y + body * 2.6f), body, false, SoftInk);
        var button = new UiRect(r.X + 2 * pad, r.Bottom - 3 * pad - 50f * scale, r.Width - 4 * pad, 50f * scale);
        Panel(button, 10f * scale, Accent);
        CentredText("Learn more", button, Font(22f, scale), RlColor.White);
    }

    private static void DrawFullScreen(SimulatedFullScreenAd ad, Vector2 screen, float scale)
    {
        DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, Veil);
        UiRect card = AdLayout.Card(screen);
        Panel(card, 18f * scale, Card);
        float pad = 24f * scale;
        UiRect badge = DrawBadge(card.X + pad, card.Y + pad, scale);
        int titleSize = Font(46f, scale), bodySize = Font(24f, scale);
        UiFonts.Draw(Title(ad.Format), (int)(badge.Right + pad), (int)(badge.Y + (badge.Height - Font(28f, scale)) * 0.5f), Font(28f, scale), false, SoftInk);

        float y = card.Y + card.Height * 0.3f;
        CentredText(Headline(ad), new UiRect(card.X, y, card.Width, titleSize), titleSize, Ink);
        y += titleSize * 1.6f;
        CentredText(Body(ad), new UiRect(card.X, y, card.Width, bodySize), bodySize, SoftInk);
        y += bodySize * 2.2f;
        if (ad.IsRewarded) DrawRewardRun(ad, new UiRect(card.X + card.Width * 0.15f, y, card.Width * 0.7f, 26f * scale), scale);

        CentredText("Simulated test ad - nothing leaves this machine", new UiRect(card.X, card.Bottom - pad - Font(18f, scale), card.Width, Font(18f, scale)), Font(18f, scale), Disabled);
        DrawCloseButton(ad, AdLayout.CloseButton(screen), scale);
    }

    private static void DrawRewardRun(SimulatedFullScreenAd ad, UiRect bar, float scale)
    {
        float length = MathF.Max(0.001f, ad.Watched + ad.RewardLeft);
        float done = ad.RewardEarned ? 1f : Math.Clamp(ad.Watched / length, 0f, 1f);
        Panel(bar, bar.Height * 0.5f, new RlColor(220, 226, 238, 255));
        Panel(new UiRect(bar.X, bar.Y, bar.Width * done, bar.Height), bar.Height * 0.5f, ad.RewardEarned ? new RlColor(40, 170, 90, 255) : Accent);
        string note = ad.RewardEarned
            ? "Reward earned - close the ad to collect it"
            : "Reward in " + Seconds(ad.RewardLeft) + " s - closing now earns nothing";
        int size = Font(22f, scale);
        CentredText(note, new UiRect(bar.X, bar.Bottom + size * 0.8f, bar.Width, size), size, ad.RewardEarned ? new RlColor(20, 120, 60, 255) : SoftInk);
    }

    private static void DrawCloseButton(SimulatedFullScreenAd ad, UiRect r, float scale)
    {
        bool enabled = ad.CanClose;
        bool hover = enabled && r.Contains(GetMousePosition());
        RlColor face = !enabled ? Disabled : hover ? Accent : AccentDeep;
        Panel(r, 12f * scale, face);
        string label = ad.Format switch
        {
            AdFormat.Interstitial when !enabled => "Close in " + Seconds(ad.CloseLeft),
            AdFormat.Rewarded or AdFormat.RewardedInterstitial when !ad.RewardEarned => "Skip (no reward)",
            AdFormat.AppOpen => "Continue",
            AdFormat.Banner => "Back to the game",
            _ => "Close",
        };
        CentredText(label, r, Font(22f, scale), RlColor.White);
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

    private static UiRect DrawBadge(float x, float y, float scale)
    {
        int size = Font(18f, scale);
        const string Label = "TEST AD";
        float w = UiFonts.Measure(Label, size, false) + 16f * scale, h = size + 10f * scale;
        var r = new UiRect(x, y, w, h);
        Panel(r, 6f * scale, Badge);
        CentredText(Label, r, size, BadgeText);
        return r;
    }

    private static string Seconds(float seconds) => ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);

    private static void CentredText(string text, UiRect r, int size, RlColor color)
    {
        float w = UiFonts.Measure(text, size, false);
        UiFonts.Draw(text, (int)(r.X + (r.Width - w) * 0.5f), (int)(r.Y + (r.Height - size) * 0.5f), size, false, color);
    }

    private static void Panel(UiRect r, float radius, RlColor c)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        float shorter = MathF.Min(r.Width, r.Height);
        DrawRectangleRounded(Rect(r), Math.Clamp(2f * radius / shorter, 0f, 1f), CornerSegments, c);
    }

    private static int Font(float reference, float scale) => Math.Max(10, (int)MathF.Round(reference * scale));

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    #endregion
}
