using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The level select of the main menu. Only the free-mode flag lives here so far: the play scene reads it after
/// the menu scene has gone, through the static <see cref="Instance"/>.
/// </summary>
public sealed class TorvanLevel : Behaviour
{
    public static TorvanLevel? Instance;

    /// <summary>True when the player chose free mode, false when a level was chosen; not saved.</summary>
    [NotSerialized] public bool freemode;

    protected override void Awake() => Instance = this;

    /// <summary>The flag as the play scene sees it: false when no level select ever ran (started straight into a scene).</summary>
    public static bool FreeModeChosen => Instance?.freemode ?? false;
}
