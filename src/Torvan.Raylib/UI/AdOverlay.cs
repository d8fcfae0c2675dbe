using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Packages.Ads;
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

    /// <summary>Before the frame: taps and keys meant for an ad.</summary>
    public void HandleInput()
    {
        Vector2 mouse = GetMousePosition();
        Vector2 screen = Screen();
        if (IsMouseButtonPressed(MouseButton.Left) && _ads.HitsAd(mouse, screen)) _pointerCaptured = true;
        if (_pointerCaptured && IsMouseButtonReleased(MouseButton.Left)) _ads.Tap(mouse, screen);
        if (_ads.OnScreen is { } ad && (IsKeyReleased(KeyboardKey.Escape) || IsKeyReleased(KeyboardKey.Enter) || IsKeyReleased(KeyboardKey.KpEnter)
            || (IsGamepadAvailable(0) && IsGamepadButtonReleased(0, GamepadButton.RightFaceRight))))
            ad.TryClose();
        if (!IsMouseButtonDown(MouseButton.Left) && !IsMouseButtonReleased(MouseButton.Left)) _pointerCaptured = false;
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
