using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// The engine's axes (+X right, +Y up, +Z forward, left-handed) against the right-handed axes of OpenGL-style
/// drawing backends. Mirroring X maps one onto the other: a camera looking along +Z then sees +X on the right.
/// Rotations keep their handedness under the mirror on both sides (M·W·M), so triangle winding and face culling
/// need no change for meshes that are symmetric in X, which all primitives are.
/// </summary>
public static class Handedness
{
    public static Vector3 MirrorX(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A local-to-world matrix of the engine (row vectors) as the same placement in mirrored space.</summary>
    public static Matrix4x4 MirrorX(in Matrix4x4 m) => new(
        m.M11, -m.M12, -m.M13, -m.M14,
        -m.M21, m.M22, m.M23, m.M24,
        -m.M31, m.M32, m.M33, m.M34,
        -m.M41, m.M42, m.M43, m.M44);
}
