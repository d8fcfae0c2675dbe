using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Movement;

/// <summary>
/// The line from what a following camera looks at to where the camera stands, kept clear of the scenery: a
/// building, a tree or the city's edge on it pulls the camera in at once to stand in front of it (a sphere the size
/// of the lens is swept out from the pivot), and once there is room again it eases back out, frame-rate independent,
/// standing where it stood meanwhile rather than closing in on what it follows as that moves off. The on-foot and the
/// driving camera each hold one.
/// </summary>
internal sealed class CameraBoom
{
    private float _length;      // m from the pivot, as the camera stands now
    private float _short;       // m the camera stands short of the length it wants, held in by a wall
    private Vector3 _eye;       // where it stood in the last frame

    /// <summary>Metres from the pivot to the camera, as it stands now (pulled in by a wall, or not).</summary>
    public float Length => _length;

    /// <summary>
    /// Where the camera stands this frame: <paramref name="reach"/> metres out from <paramref name="pivot"/> along
    /// <paramref name="back"/> (a unit vector), or as far as the scenery lets its lens come. <paramref name="snap"/>
    /// places it there at once (a new body to follow, a jump across the city); otherwise a wall that has gone lets it
    /// out at <paramref name="outRate"/> (1/s, exponential damping). Only static scenery counts: a passer-by or a car
    /// crossing the line does not pull the camera in. <paramref name="ignore"/> is what it follows.
    /// </summary>
    public Vector3 Place(PhysicsWorld physics, Vector3 pivot, Vector3 back, float reach, float lensRadius, float outRate,
        SceneObject ignore, bool snap, float dt)
    {
        float clear = reach;
        if (reach > 0f && physics.SphereCast(pivot, lensRadius, back, out RaycastHit hit, reach, ignore: ignore, staticOnly: true))
            clear = MathF.Max(0f, hit.Distance);

        // measured as how far it stands short of its reach, so that a reach that changes by itself (a driving camera
        // trailing its car) is followed as it is, and only a wall's hold eases off
        float wall = reach - clear;
        if (snap || wall >= _short)
        {
            // a wall pulls the camera in at once
            _length = clear;
        }
        else
        {
            // room again: it eases back out, and meanwhile never comes nearer than where it stood, so a body moving
            // off from a wall leaves the camera standing at it until the easing catches up
            float stood = Vector3.Dot(_eye - pivot, back);
            _length = MathF.Min(clear, MathF.Max(reach - MathUtil.Damp(_short, wall, outRate, dt), stood));
        }
        _short = reach - _length;
        _eye = pivot + back * _length;
        return _eye;
    }
}
