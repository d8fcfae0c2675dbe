using Torvan.Engine;

namespace Torvan.Desktop;

/// <summary>Draws the UI canvases over the 3D view.</summary>
internal static class UiRenderer
{
    public static void Draw(Runtime runtime, int width, int height) { _ = runtime; _ = width; _ = height; }
}
