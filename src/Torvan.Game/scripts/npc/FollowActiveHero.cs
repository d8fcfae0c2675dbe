using Torvan.Engine;

namespace Torvan.Game;

/// <summary>Keeps its object on the active hero's body (the guide line starts at the hero's feet).</summary>
public sealed class FollowActiveHero : Behaviour
{
    protected override void Update()
    {
        if (ActiveHero.Of(Runtime) is { } hero) Transform.Position = hero.Position;
    }
}
