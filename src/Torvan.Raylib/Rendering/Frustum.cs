/*
 * Culls spheres against a perspective view volume held as an eye point, three axes and precomputed
 * slopes. The axes are used as given, so they must be unit length and perpendicular for the
 * distances to be right.
 */
using System.Numerics;
using Torvan.Engine;

namespace Torvan.Raylib.Rendering;

/// <summary>The view volume in engine space, for sphere tests.</summary>
internal readonly struct Frustum
{
    private readonly Vector3 _eye, _right, _up, _forward;
    private readonly float _tanY, _tanX, _secY, _secX, _near, _far;

    public Frustum(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float fovDegrees, float aspect, float near, float far)
    {
        _eye = eye; _right = right; _up = up; _forward = forward; _near = near; _far = far;
        _tanY = MathF.Tan(MathUtil.Rad(fovDegrees) * 0.5f);
        _tanX = _tanY * aspect;
        // Scales a sideways gap to true distance from the slanted plane: at 90 degrees the slope
        // is 1 and this is about 1.414, so a radius 1 sphere at depth 10 passes up to |y| = 11.41.
        _secY = MathF.Sqrt(1f + _tanY * _tanY);
        _secX = MathF.Sqrt(1f + _tanX * _tanX);
    }

    public float Depth(Vector3 point) => Vector3.Dot(point - _eye, _forward);

    public bool Sees(Vector3 center, float radius)
    {
        Vector3 d = center - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        float x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up);
        if (MathF.Abs(x) - z * _tanX > radius * _secX) return false;
        if (MathF.Abs(y) - z * _tanY > radius * _secY) return false;
        return true;
    }
}
