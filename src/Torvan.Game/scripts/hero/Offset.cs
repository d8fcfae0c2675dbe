using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>Scrolls the texture of the object's own material with game time (stands still while paused); the texture repeats.</summary>
public sealed class Offset : Behaviour
{
    private const string MainTexture = "_MainTex";

    /// <summary>Texture units per second across and along.</summary>
    public float XSpeed;
    public float YSpeed;

    [NotSerialized] public MeshRenderer? rend;

    protected override void Awake() => rend = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        // game time since start-up, not a running sum: the offset never drifts, and it grows without wrapping
        float t = Time;
        rend?.Material.SetTextureOffset(MainTexture, new Vector2(t * XSpeed, t * YSpeed));
    }
}
