using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Ads;

/// <summary>
/// Where ads land in the window, in window pixels: banners at their positions, flush with the edges, sized from
/// their density-independent pixels on the UI's scale; the card of a full-screen ad, and its close button in the
/// top-right corner above it. Shared by the drawing and the tap test, so what is drawn is what is clicked.
/// </summary>
public static class AdLayout
{
    public const float ReferencePixelsPerDp = 1.6f;   // a 720-pixel-high window stands for a phone of 450 dp
    private const float CloseWidth = 240f, CloseHeight = 60f, CloseMargin = 24f;   // reference pixels
    private const float CardLeft = 0.14f, CardTop = 0.16f, CardWidth = 0.72f, CardHeight = 0.7f;   // shares of the window

    public static UiRect BannerRect(AdSize size, AdPosition position, Vector2 screen)
    {
        float s = UiLayout.Scale(screen) * ReferencePixelsPerDp;
        float w = MathF.Min(size.Width * s, screen.X);
        float h = MathF.Min(size.Height * s, screen.Y);
        float left = 0f, middle = (screen.X - w) * 0.5f, right = screen.X - w;
        float top = 0f, centre = (screen.Y - h) * 0.5f, bottom = screen.Y - h;
        (float x, float y) = position switch
        {
            AdPosition.Top => (middle, top),
            AdPosition.Bottom => (middle, bottom),
            AdPosition.TopLeft => (left, top),
            AdPosition.TopRight => (right, top),
            AdPosition.BottomLeft => (left, bottom),
            AdPosition.BottomRight => (right, bottom),
            _ => (middle, centre),
        };
        return new UiRect(x, y, w, h);
    }

    /// <summary>The card of a full-screen ad, with its badge, headline and reward run, under the close button.</summary>
    public static UiRect Card(Vector2 screen) =>
        new(screen.X * CardLeft, screen.Y * CardTop, screen.X * CardWidth, screen.Y * CardHeight);

    public static UiRect CloseButton(Vector2 screen)
    {
        float s = UiLayout.Scale(screen);
        float w = CloseWidth * s, h = CloseHeight * s, m = CloseMargin * s;
        return new UiRect(screen.X - m - w, m, w, h);
    }
}
