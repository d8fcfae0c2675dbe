using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The character shop. Only what the ad service needs of it lives here so far — the live shop and its balance
/// text, which a rewarded ad refreshes; the rest of the shop comes with the front end.
/// </summary>
public sealed class TorvanHandler : Behaviour
{
    /// <summary>The shop created last; it stays set after its scene is gone, so ask <see cref="Live"/>.</summary>
    public static TorvanHandler? Instance;

    /// <summary>Shows the coin balance.</summary>
    public Text? TotalEarning;

    /// <summary>The shop while its scene is loaded: <see cref="Instance"/> unless its object has been destroyed.</summary>
    public static TorvanHandler? Live => Instance is { IsDestroyed: false } shop ? shop : null;

    protected override void Awake() => Instance = this;
}
