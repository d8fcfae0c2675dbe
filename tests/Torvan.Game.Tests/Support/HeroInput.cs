using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Support;

/// <summary>The hero played through its controls only: the movement stick and the combat keys.</summary>
public static class HeroInput
{
    // close enough that a fist swung forward lands on a thug standing off at its stopping distance
    private const float ReachDistance = 1.5f;   // m
    private const float BlowInterval = 0.4f;    // s between two presses
    private const float RunFrom = 4f;           // m: farther than this the player runs, nearer walks
    private const float RunSpeed = 7.5f;        // m/s of the hero at a full push

    /// <summary>
    /// Pushes the movement stick (a pad's left stick) the way a player would to send the hero along
    /// <paramref name="worldDirection"/>: turned into the view of the hero camera, whose heading is "forward".
    /// </summary>
    public static void PushStick(Runtime runtime, Vector3 worldDirection, float amount = 1f)
    {
        Transform camera = runtime.Find("Cameras/HeroCamera")?.Transform ?? throw new InvalidOperationException("no hero camera");
        Vector3 f = camera.Forward;
        Vector3 forward = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        var flat = new Vector3(worldDirection.X, 0f, worldDirection.Z);
        if (flat.LengthSquared() < 1e-9f)
        {
            runtime.Input.Move = Vector2.Zero;
            return;
        }
        flat = Vector3.Normalize(flat);
        runtime.Input.Move = new Vector2(Vector3.Dot(flat, right), Vector3.Dot(flat, forward)) * amount;
    }

    /// <summary>The on-screen stick is up (no cutscene or laser has taken it away).</summary>
    public static bool StickShown(Runtime runtime) => runtime.Find("UI/HeroCanvas/JoyStick")?.ActiveInHierarchy == true;

    /// <summary>
    /// Steers the hero with the stick until its feet are within <paramref name="within"/> m of
    /// <paramref name="target"/> (on the ground plane), easing the stick off close to it as a player does, then lets
    /// go and lets the hero come to a stop; fails naming <paramref name="what"/> when it does not get there in
    /// good time. A cutscene that takes the controls away on the way (a marker reached) ends the run there.
    /// </summary>
    public static void SteerTo(HeadlessHost host, Vector3 target, string what, float within = 0.6f)
    {
        Runtime runtime = host.Runtime;
        CharacterMotor hero = PlayerControl.Instance?.ActiveAnimator.GetComponent<CharacterMotor>() ?? throw new InvalidOperationException("no hero in play");
        Vector3 from = hero.Transform.Position;
        float distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(target.X, target.Z));
        try
        {
            host.WaitUntil(what, () =>
            {
                Vector3 p = hero.Transform.Position;
                var gap = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
                if (gap.Length() <= within || !StickShown(runtime)) return true;
                // close in at a walk: a run would carry the hero past the spot
                PushStick(runtime, gap, gap.Length() < 2.5f ? 0.4f : 1f);
                return false;
            }, timeoutSeconds: 3f + 2f * distance / RunSpeed);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message} The hero stands at {hero.Transform.Position}, {target} was the aim.", e);
        }
        finally
        {
            runtime.Input.Move = Vector2.Zero;
        }
        host.WaitUntil($"the hero standing after {what}", () => hero.ActualVelocity.Length() < 0.3f, timeoutSeconds: 2f);
    }

    /// <summary>
    /// Fights the enemies still standing under <paramref name="group"/> as a player does: steers the hero with the
    /// stick to the nearest one, and once within reach throws heavy punches, jabs and kicks at it on their keys,
    /// stepping in again when it is pushed out of reach; ends when <paramref name="left"/> of them stand, or fails
    /// naming <paramref name="what"/>.
    /// </summary>
    public static void FightDown(HeadlessHost host, SceneObject group, int left, string what, float timeoutSeconds = 90f)
    {
        Runtime runtime = host.Runtime;
        string[] blows = [Controls.HeavyPunch, Controls.Punch, Controls.Kick];
        int blow = 0;
        double nextBlow = 0;
        try
        {
            host.WaitUntil(what, () =>
            {
                Transform hero = PlayerControl.Instance?.ActiveAnimator.Transform ?? throw new InvalidOperationException("no hero in play");
                EnemyHealth? target = null;
                float best = float.MaxValue;
                int standing = 0;
                foreach (EnemyHealth e in group.GetComponentsInChildren<EnemyHealth>())
                {
                    if (e.health <= 0f) continue;
                    standing++;
                    float d = Vector3.Distance(e.Transform.Position, hero.Position);
                    if (d < best) (best, target) = (d, e);
                }
                if (standing <= left || target is null) return true;
                Vector3 gap = target.Transform.Position - hero.Position;
                if (best > ReachDistance)
                {
                    PushStick(runtime, gap, best > RunFrom ? 1f : 0.4f);
                    return false;
                }
                // a nudge keeps the hero facing the enemy while it swings
                PushStick(runtime, gap, 0.1f);
                if (runtime.Clock.TimeExact >= nextBlow)
                {
                    runtime.Input.Tap(blows[blow++ % blows.Length]);
                    nextBlow = runtime.Clock.TimeExact + BlowInterval;
                }
                return false;
            }, timeoutSeconds);
        }
        finally
        {
            runtime.Input.Move = Vector2.Zero;
        }
    }
}
