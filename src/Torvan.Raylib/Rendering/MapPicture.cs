using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

/// <summary>
/// The static scenery (the city) drawn once from straight above into a texture, north up, and drawn again only when
/// it changed (another scene, a static group gathered anew). A map view then shows the part of it round its centre:
/// one textured square a frame instead of the city drawn a second time.
/// </summary>
internal sealed class MapPicture : IDisposable
{
    // detail of the picture: the map's square shows about 110 m in 200 reference pixels, so this keeps it sharp
    // up to a UI about one and a half times the reference size
    private const float PixelsPerMetre = 3f;
    private const int MaxPixels = 2048;        // per side; a bigger city gets a coarser picture
    private const float Margin = 4f;           // m of haze round the scenery, which the stretched edge repeats

    private readonly List<(StaticGroup Group, int Build)> _drawnFrom = new();
    private RenderTexture2D _target;
    private bool _loaded;
    private Vector2 _min, _max;

    /// <summary>Whether a picture is there to show.</summary>
    public bool Ready => _loaded;

    /// <summary>
    /// Draws the picture again when the static scenery of the frame last prepared is not the one it shows; call
    /// after the frame's view is prepared, outside any other render target.
    /// </summary>
    public void Update(SceneRenderer renderer)
    {
        if (IsCurrent(renderer.StaticGroups)) return;
        _drawnFrom.Clear();
        foreach (StaticGroup group in renderer.StaticGroups) _drawnFrom.Add((group, group.Build));
        if (!renderer.StaticArea(out Vector2 min, out Vector2 max, out float top, out float bottom))
        {
            // nothing static: only the haze
            (min, max, top, bottom) = (Vector2.Zero, Vector2.One, 1f, 0f);
        }
        _min = min - new Vector2(Margin);
        _max = max + new Vector2(Margin);
        Vector2 size = _max - _min;
        float perMetre = MathF.Min(PixelsPerMetre, MaxPixels / MathF.Max(size.X, size.Y));
        int width = Math.Max(1, (int)MathF.Ceiling(size.X * perMetre)), height = Math.Max(1, (int)MathF.Ceiling(size.Y * perMetre));
        // the area grows to whole pixels, keeping its centre, so that the picture is not stretched
        Vector2 centre = (_min + _max) / 2f, half = new Vector2(width, height) / perMetre / 2f;
        (_min, _max) = (centre - half, centre + half);

        if (_loaded && (_target.Texture.Width != width || _target.Texture.Height != height))
        {
            UnloadRenderTexture(_target);
            _loaded = false;
        }
        if (!_loaded)
        {
            _target = LoadRenderTexture(width, height);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _loaded = true;
        }
        BeginTextureMode(_target);
        renderer.DrawStaticFromAbove(_min, _max, top, bottom);
        EndTextureMode();
    }

    private bool IsCurrent(IReadOnlyList<StaticGroup> groups)
    {
        if (!_loaded || groups.Count != _drawnFrom.Count) return false;
        for (int i = 0; i < groups.Count; i++)
            if (groups[i] != _drawnFrom[i].Group || groups[i].Build != _drawnFrom[i].Build) return false;
        return true;
    }

    /// <summary>The square of ground of <paramref name="size"/> metres round <paramref name="centre"/> (engine x, z), filling <paramref name="into"/> on screen.</summary>
    public void Draw(Vector2 centre, float size, UiRect into)
    {
        if (!_loaded) return;
        float perMetre = _target.Texture.Width / (_max.X - _min.X);
        float left = (centre.X - size / 2f - _min.X) * perMetre;
        // rows of the picture run from the north edge down; the texture is stored bottom row first
        float fromTop = (_max.Y - (centre.Y + size / 2f)) * perMetre;
        float side = size * perMetre;
        var source = new Rectangle(left, _target.Texture.Height - fromTop - side, side, -side);
        DrawTexturePro(_target.Texture, source, new Rectangle(into.X, into.Y, into.Width, into.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (_loaded) UnloadRenderTexture(_target);
        _loaded = false;
        _drawnFrom.Clear();
    }
}
