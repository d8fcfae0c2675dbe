using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Where the hero's car has room: the nearest place round a spot where its boxes touch nothing solid but the
/// hero's own bodies, with ground under it and nothing solid on the way there, so a car never comes out beyond a
/// wall (the city's edge) or over a drop. The form switch asks it where the car may appear; a stuck car where it
/// may be put back on its wheels.
/// </summary>
internal static class CarRoom
{
    // rings round the spot, and headings turned from the one asked for
    private const float RingStep = 1f;          // m between two rings
    private const int Rings = 6;                // so up to 6 m away
    private const int SpotsPerRing = 12;
    private const int Headings = 8;             // the heading asked for, then turned by 45° steps either way
    private const float Clearance = 0.05f;      // m above the ground where the car's room is measured from, clear of the ground itself
    private const float WayHeight = 0.5f;       // m: the way from the spot to a place is looked along at this height
    private const float GroundProbe = 1.5f;     // m below a place's WayHeight within which it must have ground
    private const int Solid = ~(1 << GameLayers.Player);

    /// <summary>
    /// Moves <paramref name="position"/> and <paramref name="rotation"/> to the nearest place round them where
    /// <paramref name="car"/> fits, turned as little as it must be: the place itself when it fits. False when none
    /// within 6 m does. <paramref name="inTheWay"/> is scratch room for the overlap queries.
    /// </summary>
    public static bool Find(Runtime runtime, SceneObject car, ref Vector3 position, ref Quaternion rotation, List<Collider> inTheWay)
    {
        for (int ring = 0; ring <= Rings; ring++)
        {
            int spots = ring == 0 ? 1 : SpotsPerRing;
            for (int h = 0; h < Headings; h++)
            {
                // 0, +45°, −45°, +90°, … : the heading asked for first
                float turn = (h + 1) / 2 * (MathF.PI / 4f) * (h % 2 == 1 ? 1f : -1f);
                Quaternion heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * rotation;
                for (int k = 0; k < spots; k++)
                {
                    float angle = k * MathF.Tau / SpotsPerRing;
                    Vector3 spot = position + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (ring * RingStep);
                    if (!Fits(runtime, car, spot, heading, inTheWay) || !Reachable(runtime, position, spot)) continue;
                    position = spot;
                    rotation = heading;
                    return true;
                }
            }
        }
        return false;
    }

    private static bool Reachable(Runtime runtime, Vector3 from, Vector3 spot)
    {
        var lift = new Vector3(0f, WayHeight, 0f);
        if (!runtime.Physics.Raycast(spot + lift, -Vector3.UnitY, GroundProbe, Solid)) return false;
        Vector3 way = spot - from;
        return way.LengthSquared() < 1e-6f || !runtime.Physics.Raycast(from + lift, way, way.Length(), Solid);
    }

    // the room a car needs is its body's box and the space below it down to the ground, where its wheels stand: a
    // crate lower than the body would otherwise pass the test and end up inside the wheels and the nose
    private static bool Fits(Runtime runtime, SceneObject car, Vector3 spot, Quaternion heading, List<Collider> inTheWay)
    {
        foreach (Component c in car.Components)
        {
            if (c is not BoxCollider { IsTrigger: false } box) continue;
            float top = box.Center.Y + box.Size.Y * 0.5f;
            if (top <= Clearance) continue;
            var room = new Vector3(box.Size.X, top - Clearance, box.Size.Z);
            var middle = new Vector3(box.Center.X, (top + Clearance) * 0.5f, box.Center.Z);
            Vector3 centre = spot + Vector3.Transform(middle, heading);
            if (runtime.Physics.OverlapBox(centre, room * 0.5f, heading, inTheWay, Solid) > 0) return false;
        }
        return true;
    }
}
