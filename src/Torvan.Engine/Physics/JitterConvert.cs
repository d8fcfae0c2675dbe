using System.Numerics;
using Jitter2.LinearMath;

namespace Torvan.Engine;

/// <summary>The one place where engine maths meets Jitter2's: vectors, rotations, matrices.</summary>
internal static class JitterConvert
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation matrix of a unit quaternion, as Jitter2 expects for a shape's local transform.</summary>
    public static JMatrix ToJitterMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJitter());
}
