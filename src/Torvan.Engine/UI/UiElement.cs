using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// A rectangle of the UI, laid out in a 1280×720 reference frame that is scaled to the window. The rectangle is
/// placed in its parent element's rectangle (or the canvas) by an anchor point, a pivot and an offset; see
/// <see cref="UiLayout"/>. Elements are drawn in hierarchy order (parents before children, children in order),
/// so later ones lie on top and catch the pointer first.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Point of the parent rectangle the element hangs from, (0,0) top left to (1,1) bottom right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>Point of the element that sits on the anchor.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset from the anchor in reference pixels (+Y down).</summary>
    public Vector2 Position { get; set; }
    /// <summary>
    /// Size in reference pixels; 0 on an axis stretches to the parent on that axis (a negative value stretches
    /// and leaves that many pixels of margin, split by the pivot).
    /// </summary>
    public Vector2 Size { get; set; } = new(100f, 40f);

    /// <summary>Whether the element catches the pointer (a click on it goes to the button it belongs to, or nowhere).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle in window pixels for a window of <paramref name="screenSize"/>.</summary>
    public UiRect ScreenRect(Vector2 screenSize) => UiLayout.ScreenRect(this, screenSize);

    /// <summary>
    /// Runs in the input phase of each frame (before fixed steps and updates) for every element of a shown
    /// canvas, after pointer and control clicks were dispatched; on-screen controls read the pointer here.
    /// </summary>
    protected internal virtual void OnUiInput(UiSystem ui) { }

    /// <summary>
    /// At draw time, after the frame (see <see cref="UiSystem.Paint"/>): puts the element's look into
    /// <paramref name="painter"/>, filling <paramref name="rect"/> (window pixels). Elements are painted in drawing
    /// order, so what one paints lies under the next ones.
    /// </summary>
    protected internal virtual void Draw(UiPainter painter, UiRect rect) { }

    /// <summary>
    /// Whether the element takes the pointer itself (buttons, on-screen controls). A press on an element that
    /// does not goes to the nearest ancestor that does, so an icon inside a button presses the button.
    /// </summary>
    protected internal virtual bool HandlesPointer => false;
}
