using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Hangs a small UI bar (an enemy's health) over its object in the view: each frame, after everything moved, the
/// bar is placed where its object appears through the camera being drawn, and its canvas is hidden while the
/// object is behind that camera or farther than <see cref="MaxDistance"/>.
/// </summary>
public sealed class OverheadBar : Behaviour
{
    /// <summary>The bar's outermost element, anchored at the top left of the window.</summary>
    public UiElement? Bar;

    /// <summary>Beyond this the bar is not shown, m.</summary>
    public float MaxDistance = 45f;

    private Canvas? _canvas;

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    protected override void LateUpdate()
    {
        if (_canvas is null || Bar is null) return;
        Camera? camera = Camera.FindActive(Runtime);
        Vector2 size = Runtime.Input.ScreenSize;
        Vector2 screen = default;
        float depth = -1f;
        if (camera is not null) screen = camera.WorldToScreenPoint(Transform.Position, size.X, size.Y, out depth);
        bool shown = camera is not null && depth > camera.NearClip && depth < MaxDistance;
        if (_canvas.Enabled != shown) _canvas.Enabled = shown;
        if (!shown) return;

        // window pixels back to the reference frame the layout scales, measured from the window's top left
        float uiScale = Runtime.Ui.Scale;
        Bar.Position = UiLayout.ToReference(screen, size, uiScale) - UiLayout.RootRect(size, uiScale).Min;
    }
}
