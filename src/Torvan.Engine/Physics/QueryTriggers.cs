namespace Torvan.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}
