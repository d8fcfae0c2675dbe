using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Makes a struck character flash: every part of its body shows <see cref="Flash"/>'s material for a moment, then
/// its own look again — or the look its body was given meanwhile (the burnt look of a projectile kill).
/// </summary>
public sealed class HitFlash : Behaviour
{
    /// <summary>The body whose parts flash.</summary>
    public SceneObject? body;

    public Material FlashMaterial = new() { Color = Color.White, Emissive = true };

    /// <summary>How long a flash shows, s.</summary>
    public float Duration = 0.12f;

    private MeshRenderer[] _parts = [];
    private Material[] _own = [];
    private float _left;

    protected override void Awake()
    {
        _parts = body?.GetComponentsInChildren<MeshRenderer>(includeInactive: true) ?? [];
        _own = new Material[_parts.Length];
        for (int i = 0; i < _parts.Length; i++) _own[i] = _parts[i].Material;
    }

    /// <summary>Starts (or restarts) the flash.</summary>
    public void Flash()
    {
        _left = Duration;
        foreach (MeshRenderer part in _parts) part.Material = FlashMaterial;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - DeltaTime);
        if (_left > 0f) return;
        Material? given = body?.GetComponent<BodyRenderer>()?.Material;
        for (int i = 0; i < _parts.Length; i++) _parts[i].Material = given ?? _own[i];
    }

    /// <summary>True while the flash shows.</summary>
    public bool IsFlashing => _left > 0f;
}
