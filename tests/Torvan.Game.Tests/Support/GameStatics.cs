using Torvan.Packages.Minimap;
using Torvan.Packages.Movement;
using Torvan.Packages.Vehicle;

namespace Torvan.Game.Tests.Support;

/// <summary>Every test that touches a static field of the game's classes runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";

    /// <summary>Puts every static of the game back to how a fresh app starts.</summary>
    public static void Reset()
    {
        GameManager.Instance = null;
        GameManager.DeadNumber = 0;
        GameManager.GameOver = 0;
        NextCP.Instance = null;
        TorvanLevel.Instance = null;
        AdsManager.Instance = null;
        AdsStrategy.Instance = null;
        TorvanHandler.Instance = null;
        TorvanFailure.Instance = null;
        TorvanMenu.Instance = null;
        MiniMapIcon.Latest = null;
        MiniMap.Instance = null;
        PlayerControl.Instance = null;
        PlayerControl.hit = false;
        PlayerHealth.Instance = null;
        PlayerHealth.playerdeath = false;
        PlayerHealth.Fire = false;
        PickUpMainObject.Instance = null;
        ThirdPersonController.Instance = null;
        CarController.Current = null;
    }
}
