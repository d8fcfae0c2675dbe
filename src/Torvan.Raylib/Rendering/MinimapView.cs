using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Raylib.Drawing;
using Torvan.Raylib.UI;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

/// <summary>
/// The picture of a camera view the UI shows — the minimap's: before the frame is drawn, the city is drawn through
/// that (switched-off) camera into a square texture, which the UI's drawing then puts into the view's rectangle.
/// The UI paints the marks over it itself.
/// </summary>
public sealed class MinimapView : IDisposable
{
    private const int TextureSize = DrawRecording.MinimapTextureSize;   // pixels; the map is drawn at most about this big
    // the city under the map is drawn every other frame (its marks every frame): a second view of the whole city
    // each frame would cost the window more than the small picture is worth
    private const int FramesPerPicture = 2;

    private RenderTexture2D _target;
    private bool _loaded;
    private Camera? _drawn;
    private Camera? _pictured;
    private int _frame;

    /// <summary>Where the UI last put the picture on screen (pixels: x, y, width, height), zero while none is shown.</summary>
    public Vector4 LastSquare { get; private set; }

    /// <summary>
    /// Draws the city into the texture through the first camera view of the painted UI (<see cref="UiRenderer.Painted"/>),
    /// if it shows one; call after the UI is painted and before BeginDrawing. The bench passes
    /// <paramref name="recorder"/> to keep what the picture held.
    /// </summary>
    public void Render(Runtime runtime, SceneRenderer renderer, DrawRecording.Writer? recorder = null)
    {
        _drawn = null;
        Camera? view = ShownView();
        if (view is null)
        {
            _pictured = null;
            LastSquare = default;
            return;
        }
        _drawn = view;
        // a view just shown gets its picture at once
        if (view == _pictured && ++_frame % FramesPerPicture != 0) return;
        if (!_loaded)
        {
            _target = LoadRenderTexture(TextureSize, TextureSize);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        BeginTextureMode(_target);
        renderer.Prepare(runtime, TextureSize, TextureSize, view);
        if (recorder is not null) renderer.Record(recorder, DrawRecording.MinimapTarget);
        renderer.Submit();
        EndTextureMode();
        _pictured = view;
    }

    private static Camera? ShownView()
    {
        foreach (ref readonly UiPrimitive p in UiRenderer.Painted)
            if (p.Kind == UiPrimitiveKind.CameraView) return p.Camera;
        return null;
    }

    /// <summary>Called by the UI renderer in the camera view's turn: the picture, in <paramref name="r"/>.</summary>
    public void DrawPicture(Camera view, UiRect r)
    {
        if (view != _drawn) return;
        LastSquare = new Vector4(r.X, r.Y, r.Width, r.Height);
        // render textures are stored upside down
        var source = new Rectangle(0, 0, TextureSize, -TextureSize);
        DrawTexturePro(_target.Texture, source, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (_loaded) UnloadRenderTexture(_target);
        _loaded = false;
    }
}
