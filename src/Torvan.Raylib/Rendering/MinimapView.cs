using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Raylib.Drawing;
using Torvan.Raylib.UI;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

/// <summary>
/// The picture of a camera view the UI shows — the minimap's. A view straight down with north up (the minimap's)
/// shows its square of the city's map picture (<see cref="MapPicture"/>), made once, with what moves (cars, people,
/// the guide line) drawn over it each frame as flat shapes; the UI paints its marks over that itself. Any other view has the scene drawn through its (switched-off) camera
/// into a square texture of its own, every other frame.
/// </summary>
public sealed class MinimapView : IDisposable
{
    private const int TextureSize = DrawRecording.MinimapTextureSize;   // pixels; the map is drawn at most about this big
    // a view other than the map's is drawn every other frame (its marks every frame): a second view of the whole
    // city each frame would cost the window more than the small picture is worth
    private const int FramesPerPicture = 2;
    // how closely a view must look straight down, north up, to be shown from the map picture (cosine of the angle)
    private const float StraightDown = 0.9999f;

    private readonly MapPicture _map = new();
    private SceneRenderer? _renderer;
    private RenderTexture2D _target;
    private bool _loaded;
    private Camera? _drawn;
    private Camera? _pictured;
    private bool _fromMap;
    private Vector2 _centre;
    private float _size;
    private int _frame;

    /// <summary>Where the UI last put the picture on screen (pixels: x, y, width, height), zero while none is shown.</summary>
    public Vector4 LastSquare { get; private set; }

    /// <summary>
    /// Makes the picture of the first camera view of the painted UI (<see cref="UiRenderer.Painted"/>), if it shows
    /// one; call after the UI is painted and the frame's view prepared and drawn, before the UI is drawn, outside any
    /// render target. The bench passes <paramref name="recorder"/> to keep, for the plain program, the city as seen
    /// through the view every other frame (what a straightforward minimap would draw).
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
        _renderer = renderer;
        // a view just shown gets its picture at once
        bool due = view != _pictured || ++_frame % FramesPerPicture == 0;
        _pictured = view;
        if (due && recorder is not null)
        {
            renderer.Prepare(runtime, TextureSize, TextureSize, view);
            renderer.Record(recorder, DrawRecording.MinimapTarget);
        }
        _fromMap = ShowsMap(view, out _centre, out _size);
        if (_fromMap)
        {
            _map.Update(renderer);
            return;
        }
        if (!due) return;
        if (!_loaded)
        {
            _target = LoadRenderTexture(TextureSize, TextureSize);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        BeginTextureMode(_target);
        renderer.Prepare(runtime, TextureSize, TextureSize, view);
        renderer.Submit();
        EndTextureMode();
    }

    /// <summary>
    /// Whether <paramref name="view"/> looks straight down with north up, so that the map picture can stand in for
    /// it; then the square of ground its field of view spans at ground level (y = 0): its centre (engine x, z) and side
    /// in metres.
    /// </summary>
    public static bool ShowsMap(Camera view, out Vector2 centre, out float size)
    {
        Vector3 eye = view.Transform.Position;
        Quaternion rotation = view.Transform.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation), up = Vector3.Transform(Vector3.UnitY, rotation);
        centre = new Vector2(eye.X, eye.Z);
        size = 2f * eye.Y * MathF.Tan(MathUtil.Rad(view.FieldOfView) * 0.5f);
        return -forward.Y >= StraightDown && up.Z >= StraightDown && size > 0f;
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
        if (_fromMap)
        {
            _map.Draw(_centre, _size, r);
            _renderer?.DrawMovingFromAbove(_centre, _size, r);
            return;
        }
        if (!_loaded) return;
        // render textures are stored upside down
        var source = new Rectangle(0, 0, TextureSize, -TextureSize);
        DrawTexturePro(_target.Texture, source, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        _map.Dispose();
        if (_loaded) UnloadRenderTexture(_target);
        _loaded = false;
    }
}
