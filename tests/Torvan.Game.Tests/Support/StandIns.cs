namespace Torvan.Game.Tests.Support;

/// <summary>Scenes a <see cref="GameFixture"/> loads as one bare object each, so that a test sees only the doing of the others.</summary>
[Flags]
public enum StandIns
{
    None = 0,
    Play = 1,
    Result = 2,
    Menu = 4,
}
