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

    // scratch room for the car's room queries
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
        if (toCar && !CarRoom.Find(Runtime, car, ref position, ref rotation, _inTheWay))
        {
            FollowOnMinimap(Players);
            yield break;
        }
        SwapForms(toCar, car, body);
        entered.Transform.Position = position;
        entered.Transform.Rotation = rotation;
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
