namespace Torvan.Game;

/// <summary>One hero's ratings as the shop's stat bars show them; each bar's full value is set on the shop.</summary>
public sealed class Properties
{
    public float Damage;
    public float Health;
    public float Stamina;
}
