using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Keeps the hero camera behind and above the active hero body, easing after it so that the body's physics steps
/// and turns do not jerk the view. Without a <see cref="Target"/> it follows the body the level controller shows.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>Where the camera wants to be, in the followed body's frame (m): behind (−Z) and above it.</summary>
    public Vector3 Offset = new(0f, 5.5f, -9f);

    /// <summary>Height above the body's feet the camera looks at (m): the hero's chest, not its shoes.</summary>
    public float LookHeight = 1.5f;

    /// <summary>How fast the camera closes the gap to where it wants to be (1/s); about 63 % of it in 1/Rate seconds.</summary>
    public float Rate = 5f;

    /// <summary>A body of the scene's choosing; empty follows the level controller's active hero.</summary>
    public SceneObject? Target;

    // a camera switched on (the end of the opening, back from a cutscene) starts behind the hero, not across the city
    private bool _snap = true;

    protected override void OnEnable()
    {
        // placed at once, so the frame in which it comes on is already drawn from behind the hero; when the hero
        // is not shown yet (free mode switches the camera on first), the first late update places it
        _snap = true;
        if (Followed() is not { } body) return;
        Place(body, snap: true, 0f);
        _snap = false;
    }

    protected override void LateUpdate()
    {
        if (Followed() is not { } body) return;
        Place(body, _snap, DeltaTime);
        _snap = false;
    }

    private Transform? Followed()
    {
        if (Target is not null) return Target.Transform;
        GameManager? manager = GameManager.Instance;
        if (manager is null || !manager.Exists()) return null;
        int hero = manager.PlayerNumber;
        SceneObject[] players = manager.Players;
        return hero >= 0 && hero < players.Length && players[hero].ActiveInHierarchy ? players[hero].Transform : null;
    }

    private void Place(Transform body, bool snap, float dt)
    {
        Vector3 feet = body.Position;
        // behind the body as it faces, turned about the vertical only: a tipping body must not roll the view
        Vector3 forward = body.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        Vector3 wanted = feet + Vector3.Transform(Offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        Transform.Position = snap ? wanted : MathUtil.Damp(Transform.Position, wanted, Rate, dt);
        Vector3 look = feet + Vector3.UnitY * LookHeight - Transform.Position;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(look);
    }
}
