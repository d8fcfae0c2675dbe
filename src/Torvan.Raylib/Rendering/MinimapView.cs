using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Packages.Minimap;
using Torvan.Raylib.Drawing;
using Torvan.Raylib.UI;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

/// <summary>
/// The minimap in the window: before the frame is drawn, the city is drawn through the minimap's own (switched-off)
/// camera into a square texture; the UI then puts that texture into the minimap's square and the marks over it —
/// markers' icons (pinned to the edge when beyond it), blips, and an arrow for the followed body.
/// </summary>
public sealed class MinimapView : IDisposable
{
    private const int TextureSize = DrawRecording.MinimapTextureSize;   // pixels; the map is drawn at most about this big
    private const float IconRadius = 6f;          // reference pixels
    private const float BlipRadius = 3.5f;
    private const float ArrowSize = 9f;
    // the city under the map is drawn every other frame (its marks every frame): a second view of the whole city
    // each frame would cost the window more than the small picture is worth
    private const int FramesPerPicture = 2;

    private static readonly Raylib_cs.Color Outline = new(10, 12, 18, 230);

    private readonly List<MapMark> _marks = new();
    private RenderTexture2D _target;
    private bool _loaded;
    private MiniMap? _drawn;
    private MiniMap? _pictured;
    private int _frame;

    /// <summary>Where the UI last put the map on screen (pixels: x, y, width, height), zero while none is shown.</summary>
    public Vector4 LastSquare { get; private set; }

    /// <summary>
    /// Draws the city into the map's texture when a minimap is shown; call before BeginDrawing. The bench passes
    /// <paramref name="recorder"/> to keep what the picture held.
    /// </summary>
    public void Render(Runtime runtime, SceneRenderer renderer, DrawRecording.Writer? recorder = null)
    {
        _drawn = null;
        MiniMap? map = MiniMap.Instance;
        if (map is null || map.IsDestroyed || map.SceneObject.Runtime != runtime || !map.IsShown || map.View is not { } view)
        {
            _pictured = null;
            LastSquare = default;
            return;
        }
        _drawn = map;
        // a map just shown gets its picture at once
        if (map == _pictured && ++_frame % FramesPerPicture != 0) return;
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
        _pictured = map;
    }

    /// <summary>Called by the UI renderer in the minimap element's turn.</summary>
    public void Draw(MiniMap map, UiRect r, float scale)
    {
        if (map != _drawn) return;
        LastSquare = new Vector4(r.X, r.Y, r.Width, r.Height);
        // render textures are stored upside down
        var source = new Rectangle(0, 0, TextureSize, -TextureSize);
        DrawTexturePro(_target.Texture, source, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);

        map.CollectMarks(_marks);
        foreach (MapMark mark in _marks)
        {
            var at = new Vector2(r.X + mark.Point.X * r.Width, r.Y + mark.Point.Y * r.Height);
            Raylib_cs.Color color = UiRenderer.ToRl(mark.Color);
            switch (mark.Kind)
            {
                case MapMarkKind.Icon:
                    float radius = IconRadius * scale * (mark.OnEdge ? 0.8f : 1f);
                    DrawCircleV(at, radius + 1.5f * scale, Outline);
                    DrawCircleV(at, radius, color);
                    break;
                case MapMarkKind.Blip:
                    DrawCircleV(at, BlipRadius * scale + scale, Outline);
                    DrawCircleV(at, BlipRadius * scale, color);
                    break;
                case MapMarkKind.Followed:
                    DrawArrow(at, mark.Heading, ArrowSize * scale, color);
                    break;
            }
        }
        DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), MathF.Max(1f, 2f * scale), new Raylib_cs.Color(230, 236, 245, 200));
    }

    // a dart pointing along the heading (degrees clockwise from the top), outlined so it reads over any street
    private static void DrawArrow(Vector2 at, float heading, float size, Raylib_cs.Color color)
    {
        float a = MathUtil.Rad(heading);
        var forward = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-forward.Y, forward.X);
        Vector2 tip = at + forward * size, back = at - forward * size * 0.6f;
        Vector2 left = back - side * size * 0.7f, right = back + side * size * 0.7f;
        Vector2 grow = forward * 2f;
        DrawTriangle(tip + grow, right + side * 2f - grow, left - side * 2f - grow, Outline);
        DrawTriangle(tip + grow, left - side * 2f - grow, right + side * 2f - grow, Outline);
        // raylib wants the corners counter-clockwise on screen; drawing both windings makes it either way round
        DrawTriangle(tip, right, left, color);
        DrawTriangle(tip, left, right, color);
    }

    public void Dispose()
    {
        if (_loaded) UnloadRenderTexture(_target);
        _loaded = false;
    }
}
