using Torvan.Engine;

namespace Torvan.Packages.Movement;

/// <summary>
/// Fades the drawn parts of one body out and back in through their materials' opacity, for a camera that has to
/// stand closer to it than looks right. Each part gets a faded copy of the look it had when the fading began; back
/// in full view every part shows its own material again, and parts the game had hidden stay hidden.
/// </summary>
internal sealed class BodyFade
{
    // this little of a body is not worth drawing
    private const float Invisible = 0.02f;

    private SceneObject? _body;
    private SceneObject? _partsOf;
    private MeshRenderer[] _parts = [];
    private Material[] _own = [];
    private bool[] _ownShown = [];
    private Material[] _faded = [];

    /// <summary>1 while the body shows in full, down to 0 when it is faded out.</summary>
    public float Visibility { get; private set; } = 1f;

    /// <summary>Shows <paramref name="body"/> at <paramref name="visibility"/> (0–1); another body is first given its own look back.</summary>
    public void Apply(SceneObject body, float visibility)
    {
        if (body != _body)
        {
            Release();
            _body = body;
        }
        if (visibility >= 1f)
        {
            Release();
            _body = body;
            return;
        }
        if (Visibility >= 1f) Begin(body);
        if (MathF.Abs(visibility - Visibility) < 1e-3f) return;
        Visibility = visibility;
        for (int i = 0; i < _parts.Length; i++)
        {
            MeshRenderer part = _parts[i];
            if (part.IsDestroyed) continue;
            Color own = _own[i].Color;
            _faded[i].Color = own.WithAlpha(own.A * visibility);
            part.Material = _faded[i];
            part.Enabled = _ownShown[i] && visibility > Invisible;
        }
    }

    /// <summary>Gives every part of the faded body its own look back.</summary>
    public void Release()
    {
        if (Visibility < 1f)
        {
            for (int i = 0; i < _parts.Length; i++)
            {
                if (_parts[i].IsDestroyed) continue;
                _parts[i].Material = _own[i];
                _parts[i].Enabled = _ownShown[i];
            }
        }
        Visibility = 1f;
        _body = null;
    }

    // the looks as they are when the fading begins: a part recoloured since the last fade keeps its new colour. The
    // parts (hidden ones too: the laser's beam) are looked up once per body, so fading in and out allocates nothing
    private void Begin(SceneObject body)
    {
        if (body != _partsOf)
        {
            _partsOf = body;
            _parts = body.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            _own = new Material[_parts.Length];
            _ownShown = new bool[_parts.Length];
            _faded = new Material[_parts.Length];
            for (int i = 0; i < _parts.Length; i++) _faded[i] = new Material();
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            Material own = _parts[i].Material;
            _own[i] = own;
            _ownShown[i] = _parts[i].Enabled;
            Material faded = _faded[i];
            faded.Color = own.Color;
            faded.Texture = own.Texture;
            faded.TextureScale = own.TextureScale;
            faded.TextureOffset = own.TextureOffset;
            faded.Emissive = own.Emissive;
        }
    }
}
