using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Packages.Ads;
using Torvan.Raylib.Input;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.UI;

/// <summary>
/// The local ad network in the window: shown banners at their positions, and the full-screen ad on screen over
/// everything, as <see cref="SimulatedAdsView"/> paints them. A press that lands on an ad belongs to it down to its
/// release, and the game never sees it; a full-screen ad closes with its button (or Esc/Enter) once it may. Runs on
/// the window's real frame time, so a paused game does not hold an ad up.
/// </summary>
public sealed class AdOverlay
{
    private static readonly Vector2 Nowhere = new(-100000f, -100000f);

    private readonly SimulatedAdsSdk _ads;
    private readonly UiPainter _painter = new(new UiFontMeasure());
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
        SimulatedAdsView.Paint(_ads, _painter, new Vector2(width, height), GetMousePosition());
        UiRenderer.Draw(_painter.Primitives);
    }

    #endregion
}
