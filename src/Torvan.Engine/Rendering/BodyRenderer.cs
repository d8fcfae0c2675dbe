namespace Torvan.Engine;

/// <summary>
/// The look of a character's body as one surface: the primitives under this object are its parts. Giving it a
/// material (the burnt look of a bullet kill) recolours every part at once; null leaves the parts their own.
/// </summary>
public sealed class BodyRenderer : Component
{
    private Material? _material;

    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            // a scene file or a spawned copy sets this before the parts exist or run: Awake applies it then
            if (Awoken) Apply();
        }
    }

    protected internal override void Awake() => Apply();

    private void Apply()
    {
        if (_material is null) return;
        foreach (MeshRenderer part in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            part.Material = _material;
    }
}
