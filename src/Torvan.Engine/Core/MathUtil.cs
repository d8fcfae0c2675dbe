using System.Numerics;

namespace Torvan.Engine;

/// <summary>Angle and vector helpers in the engine's axis convention (degrees at the API).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Rad(float degrees) => degrees * Deg2Rad;
    public static float Deg(float radians) => radians * Rad2Deg;

    /// <summary>Rotation from Euler degrees: Z first, then X, then Y.</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(Rad(degrees.Y), Rad(degrees.X), Rad(degrees.Z));

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="Euler(Vector3)"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // rotation matrix terms for R = Ry * Rx * Rz
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(Deg(x)), Wrap360(Deg(y)), Wrap360(Deg(z)));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f - 1e-4f ? 0f : d;
    }

    /// <summary>Signed difference <paramref name="to"/> − <paramref name="from"/> in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forward"/> with up near <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return Deg(2f * MathF.Acos(dot));
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-12f) return 0f;
        return Deg(MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)));
    }

    /// <summary>Signed angle from <paramref name="a"/> to <paramref name="b"/> about <paramref name="axis"/>; positive turns towards +X about +Y.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float angle = Angle(a, b);
        return Vector3.Dot(axis, Vector3.Cross(a, b)) < 0f ? -angle : angle;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float length = d.Length();
        return length <= maxDelta || length < 1e-9f ? target : current + d / length * maxDelta;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Frame-rate independent exponential approach: after one second, 1 − e^(−rate) of the gap is closed.</summary>
    public static float Damp(float current, float target, float rate, float dt) =>
        target + (current - target) * MathF.Exp(-rate * dt);

    public static Vector3 Damp(Vector3 current, Vector3 target, float rate, float dt) =>
        target + (current - target) * MathF.Exp(-rate * dt);

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    internal static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        MathF.Abs(b.X) < 1e-12f ? 0f : a.X / b.X,
        MathF.Abs(b.Y) < 1e-12f ? 0f : a.Y / b.Y,
        MathF.Abs(b.Z) < 1e-12f ? 0f : a.Z / b.Z);
}
