using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

/// <summary>
/// The 3D view drawn below the window's size into a texture of its own and stretched over the window, so that
/// software GL shades fewer pixels; the UI is drawn over it afterwards at the window's full size, so text and
/// controls stay sharp. How far below follows the quality level; at full scale the view goes straight into the
/// back buffer (no texture, no stretch).
/// </summary>
public sealed class ScaledView : IDisposable
{
    // share of the window's width and height the 3D view is drawn at, per quality level (low, medium, high). Under
    // software GL the stretch over a 1280 × 720 window costs about as much as shading the view at 85 % would save,
    // so high quality draws at the window's own size
    private static readonly float[] ScaleOfQuality = [0.5f, 0.7f, 1f];

    private RenderTexture2D _target;
    private bool _loaded;
    private bool _drawing;

    /// <summary>The share of the window's width and height the 3D view is drawn at, at <paramref name="quality"/>.</summary>
    public static float ScaleOf(int quality) => ScaleOfQuality[Math.Clamp(quality, 0, ScaleOfQuality.Length - 1)];

    /// <summary>Pixels of the 3D view for a window of <paramref name="width"/> × <paramref name="height"/> at <paramref name="quality"/>.</summary>
    public static (int Width, int Height) SizeOf(int width, int height, int quality)
    {
        float scale = ScaleOf(quality);
        if (scale >= 1f) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>
    /// Called inside BeginDrawing before the 3D view is submitted: from here on it is drawn at
    /// <see cref="SizeOf"/>, into the texture when that is below the window's size.
    /// </summary>
    public void Begin(int width, int height, int quality)
    {
        (int w, int h) = SizeOf(width, height, quality);
        _drawing = w != width || h != height;
        if (!_drawing) return;
        if (!_loaded || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_loaded) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(w, h);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _loaded = true;
        }
        BeginTextureMode(_target);
    }

    /// <summary>Called after the 3D view and before the UI: the view stretched over the window's <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void End(int width, int height)
    {
        if (!_drawing) return;
        EndTextureMode();
        _drawing = false;
        int w = _target.Texture.Width, h = _target.Texture.Height;
        // render textures are stored upside down; the copy replaces what is under it, it does not blend
        Rlgl.DisableColorBlend();
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_loaded) UnloadRenderTexture(_target);
        _loaded = false;
    }
}
