using System.Numerics;
using Torvan.Engine;

namespace Torvan.Raylib.Rendering;

/// <summary>
/// The one place where engine values become raylib values: colours to bytes, and the engine's left-handed
/// positions and matrices into raylib's right-handed space by mirroring X (see <see cref="Handedness"/>).
/// </summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector4 ToVector4(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVector3(Engine.Color c) => new(c.R, c.G, c.B);

    /// <summary>An engine world position in raylib space.</summary>
    public static Vector3 ToRaylib(Vector3 engine) => Handedness.MirrorX(engine);

    /// <summary>An engine local-to-world matrix (row vectors) as the column-vector matrix raylib's DrawMesh expects.</summary>
    public static Matrix4x4 ToRaylibTransform(in Matrix4x4 engineWorld) => Matrix4x4.Transpose(Handedness.MirrorX(engineWorld));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
