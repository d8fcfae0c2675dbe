using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Where UI elements land in the window. The 1280×720 reference frame is scaled uniformly to fit the window and
/// centred; the outermost rectangle (what canvas-level elements hang from) is the whole window, so elements
/// anchored to an edge stay on that edge and stretched panels cover the window at any aspect ratio.
/// Shared by the renderer and by pointer hit-testing, so what is drawn is what is clicked.
/// </summary>
public static class UiLayout
{
    /// <summary>Window pixels per reference pixel.</summary>
    public static float Scale(Vector2 screenSize)
    {
        if (screenSize.X <= 0f || screenSize.Y <= 0f) return 1f;
        return MathF.Min(screenSize.X / UiElement.ReferenceWidth, screenSize.Y / UiElement.ReferenceHeight);
    }

    /// <summary>The window, in reference pixels: the reference frame centred and widened on the spare axis.</summary>
    public static UiRect RootRect(Vector2 screenSize)
    {
        float s = Scale(screenSize);
        float w = screenSize.X > 0f ? screenSize.X / s : UiElement.ReferenceWidth;
        float h = screenSize.Y > 0f ? screenSize.Y / s : UiElement.ReferenceHeight;
        return new UiRect((UiElement.ReferenceWidth - w) * 0.5f, (UiElement.ReferenceHeight - h) * 0.5f, w, h);
    }

    /// <summary>The element's rectangle in reference pixels (before scaling to the window).</summary>
    public static UiRect ReferenceRect(UiElement element, Vector2 screenSize)
    {
        UiRect parent = ParentElement(element) is { } p ? ReferenceRect(p, screenSize) : RootRect(screenSize);
        (float x, float w) = Axis(parent.X, parent.Width, element.Anchor.X, element.Pivot.X, element.Position.X, element.Size.X);
        (float y, float h) = Axis(parent.Y, parent.Height, element.Anchor.Y, element.Pivot.Y, element.Position.Y, element.Size.Y);
        return new UiRect(x, y, w, h);
    }

    /// <summary>The element's rectangle in window pixels.</summary>
    public static UiRect ScreenRect(UiElement element, Vector2 screenSize) => ToScreen(ReferenceRect(element, screenSize), screenSize);

    public static UiRect ToScreen(UiRect reference, Vector2 screenSize)
    {
        float s = Scale(screenSize);
        float ox = (screenSize.X - UiElement.ReferenceWidth * s) * 0.5f;
        float oy = (screenSize.Y - UiElement.ReferenceHeight * s) * 0.5f;
        return new UiRect(ox + reference.X * s, oy + reference.Y * s, reference.Width * s, reference.Height * s);
    }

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
