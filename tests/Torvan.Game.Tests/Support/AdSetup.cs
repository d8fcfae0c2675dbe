namespace Torvan.Game.Tests.Support;

/// <summary>What a <see cref="GameFixture"/> has of the ads: every network and analytics service in it is scripted by the test.</summary>
public enum AdSetup
{
    /// <summary>No ad network and no ad service: the game as built without them.</summary>
    None,

    /// <summary>The network and analytics only: the game's own splash scene starts the service.</summary>
    Network,

    /// <summary>The network, and the splash's service (a unit id of its own per slot) loaded as the first scene; no frame run yet.</summary>
    Service,

    /// <summary>As <see cref="Service"/>, its scene asking for the network's test units.</summary>
    ServiceOnTestUnits,

    /// <summary>As <see cref="Service"/>, after its first frame: the service as the splash hands it on to the menu.</summary>
    StartedService,

    /// <summary>The service the menu leaves behind for the play scene: up since the splash, both its banners loaded.</summary>
    MenuService,
}
