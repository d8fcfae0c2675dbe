using System.Collections;
using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Minimap;

namespace Torvan.Game;

/// <summary>
/// The hero's two forms: its on-foot body and its car. A switch plays its burst at once and points the minimap at the
/// body to come; 1.5 s later bodies, cameras, control canvases and the two switch buttons swap, and the new body
/// takes the place and heading of the one left. Every press runs its own swap; none cancels another. The car needs
/// room: where it would stand in a wall (the hero in an alley, against a building) it comes out at the nearest spot
/// round the hero where it fits, turned as little as it must be; with no such spot near, the hero stays on foot.
/// </summary>
public sealed partial class GameManager
{
    private const float TransformationDelay = 1.5f; // seconds from the press to the swap
    private const int ToCar = 1;
    private const int OnFoot = 2;
    // where the car is looked for room: rings round the spot the hero left, and headings turned from the hero's
    private const float RoomRingStep = 1f;          // m between two rings
    private const int RoomRings = 6;                // so up to 6 m away
    private const int RoomSpotsPerRing = 12;
    private const int RoomHeadings = 8;             // the hero's heading, then turned by 45° steps either way
    private const float RoomClearance = 0.05f;      // m above the ground where the car's room is measured from, clear of the ground itself
    private const float WayHeight = 0.5f;           // m: the way from the hero to a spot is looked along at this height
    private const float GroundProbe = 1.5f;         // m below a spot's WayHeight within which it must have ground

    private readonly List<Collider> _inTheWay = new();

    #region Form switching

    /// <summary>Into the car (bound to the car button).</summary>
    public void CarsTransfor()
    {
        transfor = ToCar;
        FollowOnMinimap(Cars);
        PlayEffect(TransformationParticle, Players);
        StartRoutine(delaytransformation());
    }

    /// <summary>Back on foot (bound to the hero button).</summary>
    public void MonsterTransfor()
    {
        transfor = OnFoot;
        FollowOnMinimap(Players);
        PlayEffect(CarParticle, Cars);
        StartRoutine(delaytransformation());
    }

    /// <summary>The swap itself, in the direction asked for when the routine started.</summary>
    private IEnumerator delaytransformation()
    {
        bool toCar = transfor == ToCar;
        if (transfor != ToCar && transfor != OnFoot) yield break;
        yield return Wait.Seconds(TransformationDelay);

        int hero = SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.Torvan, Players.Length);
        SceneObject body = Players[hero];
        SceneObject car = Cars[hero];
        // from the body that was left to the body that is entered: position, then rotation
        SceneObject left = toCar ? body : car;
        SceneObject entered = toCar ? car : body;
        Vector3 position = left.Transform.Position;
        Quaternion rotation = left.Transform.Rotation;
        if (toCar && !RoomForCar(car, ref position, ref rotation))
        {
            FollowOnMinimap(Players);
            yield break;
        }
        SwapForms(toCar, car, body);
        entered.Transform.Position = position;
        entered.Transform.Rotation = rotation;
    }

    /// <summary>
    /// Moves <paramref name="position"/> and <paramref name="rotation"/> to the nearest place round them where the
    /// car's boxes touch nothing solid but the hero's own bodies: the place itself when it fits. A place counts
    /// only with ground under it and nothing solid on the way to it, so the car never comes out beyond a wall (the
    /// city's edge) or over a drop. False when none within <see cref="RoomRings"/> m fits.
    /// </summary>
    private bool RoomForCar(SceneObject car, ref Vector3 position, ref Quaternion rotation)
    {
        for (int ring = 0; ring <= RoomRings; ring++)
        {
            int spots = ring == 0 ? 1 : RoomSpotsPerRing;
            for (int h = 0; h < RoomHeadings; h++)
            {
                // 0, +45°, −45°, +90°, … : the hero's own heading first
                float turn = (h + 1) / 2 * (MathF.PI / 4f) * (h % 2 == 1 ? 1f : -1f);
                Quaternion heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * rotation;
                for (int k = 0; k < spots; k++)
                {
                    float angle = k * MathF.Tau / RoomSpotsPerRing;
                    Vector3 spot = position + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (ring * RoomRingStep);
                    if (!Fits(car, spot, heading) || !Reachable(position, spot)) continue;
                    position = spot;
                    rotation = heading;
                    return true;
                }
            }
        }
        return false;
    }

    private bool Reachable(Vector3 from, Vector3 spot)
    {
        const int Solid = ~(1 << GameLayers.Player);
        var lift = new Vector3(0f, WayHeight, 0f);
        if (!Runtime.Physics.Raycast(spot + lift, -Vector3.UnitY, GroundProbe, Solid)) return false;
        Vector3 way = spot - from;
        return way.LengthSquared() < 1e-6f || !Runtime.Physics.Raycast(from + lift, way, way.Length(), Solid);
    }

    // the room a car needs is its body's box and the space below it down to the ground, where its wheels stand: a
    // crate lower than the body would otherwise pass the test and end up inside the wheels and the nose
    private bool Fits(SceneObject car, Vector3 spot, Quaternion heading)
    {
        foreach (Component c in car.Components)
        {
            if (c is not BoxCollider { IsTrigger: false } box) continue;
            float top = box.Center.Y + box.Size.Y * 0.5f;
            if (top <= RoomClearance) continue;
            var room = new Vector3(box.Size.X, top - RoomClearance, box.Size.Z);
            var middle = new Vector3(box.Center.X, (top + RoomClearance) * 0.5f, box.Center.Z);
            Vector3 centre = spot + Vector3.Transform(middle, heading);
            if (Runtime.Physics.OverlapBox(centre, room * 0.5f, heading, _inTheWay, ~(1 << GameLayers.Player)) > 0) return false;
        }
        return true;
    }

    /// <summary>The car side on (<paramref name="carSide"/>) or off, the on-foot side the opposite, in this order.</summary>
    private void SwapForms(bool carSide, SceneObject car, SceneObject body)
    {
        CarCanvas?.SetActive(carSide);
        HeroCanvas?.SetActive(!carSide);
        CarCamera?.SetActive(carSide);
        HeroCamera?.SetActive(!carSide);
        Carbutton?.SceneObject.SetActive(!carSide);
        Monsterbutton?.SceneObject.SetActive(carSide);
        car.SetActive(carSide);
        body.SetActive(!carSide);
    }

    private void FollowOnMinimap(SceneObject[] bodies)
    {
        if (MiniMap.Instance is not { } map || bodies.Length == 0) return;
        map.Target = bodies[SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.Torvan, bodies.Length)];
    }

    /// <summary>The burst, played where the form being left stands: the change shows on the hero, not across the city.</summary>
    private void PlayEffect(SceneObject? holder, SceneObject[] leaving)
    {
        if (holder?.GetComponent<ParticleEffect>() is not { } effect) return;
        if (leaving.Length > 0) holder.Transform.Position = leaving[SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.Torvan, leaving.Length)].Transform.Position;
        effect.Play();
    }

    #endregion
}
