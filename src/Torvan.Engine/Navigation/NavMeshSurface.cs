using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Marks a walkable ground area for the navigation grid: a level rectangle of <see cref="Size"/> (X by Z, world
/// axes; the object's rotation is ignored) centred on the object's position plus <see cref="Center"/>, at the
/// height of that point. Everything static standing on it (non-trigger box, sphere and capsule colliders without a
/// rigid body, and not on an agent) becomes an obstacle, grown by <see cref="AgentRadius"/>. With several surfaces
/// the first one's cell size and agent dimensions apply to all.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public Vector3 Center { get; set; }
    /// <summary>Extent of the walkable rectangle; only X and Z are used.</summary>
    public Vector3 Size { get; set; } = new(100f, 0f, 100f);  // m
    public float CellSize { get; set; } = 0.5f;               // m
    public float AgentRadius { get; set; } = 0.4f;            // m, how far agents keep from obstacles
    public float AgentHeight { get; set; } = 1.8f;            // m, colliders above this leave the ground walkable
    public float StepHeight { get; set; } = 0.35f;            // m, colliders below this do not block

    /// <summary>World height of the walkable ground.</summary>
    public float GroundHeight => Transform.Position.Y + Center.Y;

    // any change of the walkable set (a scene loads, a surface appears or goes) rebuilds the grid at the next query
    protected internal override void OnEnable() => Runtime.Navigation.MarkDirty();

    protected internal override void OnDisable() => Runtime.Navigation.MarkDirty();

    /// <summary>Most grid cells one surface may have (a 2 km square at 0.5 m); the grid is built at load.</summary>
    public const int MaxCells = 16_000_000;

    protected internal override string? CheckLoaded(Runtime runtime)
    {
        if (!(CellSize >= 0.05f)) return $"{nameof(CellSize)}: {CellSize} m is below the smallest cell of 0.05 m";
        if (!(Size.X >= 0f && Size.Z >= 0f)) return $"{nameof(Size)}: the surface cannot be smaller than nothing";
        double cells = Math.Ceiling(Size.X / CellSize) * Math.Ceiling(Size.Z / CellSize);
        return cells > MaxCells ? $"{nameof(Size)}: {Size.X} × {Size.Z} m at {CellSize} m cells is {cells:0} cells, more than {MaxCells}" : null;
    }
}
