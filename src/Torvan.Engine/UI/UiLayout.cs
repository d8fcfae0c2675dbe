using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Where UI elements land in the window. The 1280×720 reference frame is scaled uniformly to fit the window and
/// centred; the outermost rectangle (what canvas-level elements hang from) is the whole window, so elements
/// anchored to an edge stay on that edge and stretched panels cover the window at any aspect ratio. The player's
/// UI scale (<see cref="UiSystem.Scale"/>) enlarges or shrinks everything on top of that, as far as the window
/// keeps room for the layout: the window, in reference pixels, never gets smaller than
/// <see cref="MinLayoutWidth"/> × <see cref="MinLayoutHeight"/>.
/// Shared by the renderer and by pointer hit-testing, so what is drawn is what is clicked.
/// </summary>
public static class UiLayout
{
    // reference pixels the window keeps at the largest UI scale: the HUD's corners, and the tallest panel with a banner's
    // height clear above and below it, fit in them
    public const float MinLayoutWidth = 840f;
    public const float MinLayoutHeight = 620f;

    /// <summary>Window pixels per reference pixel at the UI scale of 100 %.</summary>
    public static float Scale(Vector2 screenSize)
    {
        if (screenSize.X <= 0f || screenSize.Y <= 0f) return 1f;
        return MathF.Min(screenSize.X / UiElement.ReferenceWidth, screenSize.Y / UiElement.ReferenceHeight);
    }

    /// <summary>Window pixels per reference pixel at the UI scale <paramref name="uiScale"/> (1 = 100 %).</summary>
    public static float Scale(Vector2 screenSize, float uiScale) => Scale(screenSize) * Factor(screenSize, uiScale);

    /// <summary>
    /// The share of <paramref name="uiScale"/> the window has room for: the scale itself below 100 %, and above it
    /// as much as keeps the window at least <see cref="MinLayoutWidth"/> × <see cref="MinLayoutHeight"/> reference pixels.
    /// </summary>
    public static float Factor(Vector2 screenSize, float uiScale)
    {
        if (!(uiScale > 0f) || float.IsInfinity(uiScale)) return 1f;
        if (uiScale <= 1f) return uiScale;
        float s = Scale(screenSize);
        if (screenSize.X <= 0f || screenSize.Y <= 0f) return 1f;
        float room = MathF.Min(screenSize.X / s / MinLayoutWidth, screenSize.Y / s / MinLayoutHeight);
        return MathF.Max(1f, MathF.Min(uiScale, room));
    }

    /// <summary>The window, in reference pixels: the reference frame centred and widened on the spare axis.</summary>
    public static UiRect RootRect(Vector2 screenSize, float uiScale = 1f)
    {
        float s = Scale(screenSize, uiScale);
        float w = screenSize.X > 0f ? screenSize.X / s : UiElement.ReferenceWidth;
        float h = screenSize.Y > 0f ? screenSize.Y / s : UiElement.ReferenceHeight;
        return new UiRect((UiElement.ReferenceWidth - w) * 0.5f, (UiElement.ReferenceHeight - h) * 0.5f, w, h);
    }

    /// <summary>The element's rectangle in reference pixels (before scaling to the window).</summary>
    public static UiRect ReferenceRect(UiElement element, Vector2 screenSize) => ReferenceRect(element, screenSize, UiScaleOf(element));

    private static UiRect ReferenceRect(UiElement element, Vector2 screenSize, float uiScale)
    {
        UiRect parent = ParentElement(element) is { } p ? ReferenceRect(p, screenSize, uiScale) : RootRect(screenSize, uiScale);
        (float x, float w) = Axis(parent.X, parent.Width, element.Anchor.X, element.Pivot.X, element.Position.X, element.Size.X);
        (float y, float h) = Axis(parent.Y, parent.Height, element.Anchor.Y, element.Pivot.Y, element.Position.Y, element.Size.Y);
        return new UiRect(x, y, w, h);
    }

    /// <summary>The element's rectangle in window pixels.</summary>
    public static UiRect ScreenRect(UiElement element, Vector2 screenSize)
    {
        float uiScale = UiScaleOf(element);
        return ToScreen(ReferenceRect(element, screenSize, uiScale), screenSize, uiScale);
    }

    public static UiRect ToScreen(UiRect reference, Vector2 screenSize, float uiScale = 1f)
    {
        float s = Scale(screenSize, uiScale);
        float ox = (screenSize.X - UiElement.ReferenceWidth * s) * 0.5f;
        float oy = (screenSize.Y - UiElement.ReferenceHeight * s) * 0.5f;
        return new UiRect(ox + reference.X * s, oy + reference.Y * s, reference.Width * s, reference.Height * s);
    }

    /// <summary>The reverse of <see cref="ToScreen"/>: a window point in reference pixels.</summary>
    public static Vector2 ToReference(Vector2 point, Vector2 screenSize, float uiScale = 1f)
    {
        float s = Scale(screenSize, uiScale);
        float ox = (screenSize.X - UiElement.ReferenceWidth * s) * 0.5f;
        float oy = (screenSize.Y - UiElement.ReferenceHeight * s) * 0.5f;
        return new Vector2((point.X - ox) / s, (point.Y - oy) / s);
    }

    // an element not in a running scene (a test's loose one) lays out at 100 %
    private static float UiScaleOf(UiElement element) => element.SceneObject?.Runtime?.Ui.Scale ?? 1f;

    /// <summary>
    /// The first UI element on the nearest ancestor object that has one; none once a canvas object is passed
    /// (a canvas spans the window).
    /// </summary>
    public static UiElement? ParentElement(UiElement element)
    {
        if (element.SceneObject.GetComponent<Canvas>() is not null) return null;
        for (Transform? t = element.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiElement>() is { } found) return found;
            if (t.SceneObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    // a positive size sits on the anchor by its pivot; 0 or less stretches over the parent, shrunk by that amount
    private static (float Start, float Length) Axis(float parentStart, float parentLength, float anchor, float pivot, float offset, float size)
    {
        if (size > 0f) return (parentStart + anchor * parentLength + offset - pivot * size, size);
        float length = MathF.Max(0f, parentLength + size);
        return (parentStart + (parentLength - length) * pivot + offset, length);
    }
}
