namespace Torvan.Tools.Soak;

/// <summary>What a soak (or a replay of one) found wrong, the frame it was found in and the scene that was up.</summary>
public sealed record SoakFault(long Frame, string Scene, string What)
{
    public override string ToString() => $"at frame {Frame} in scene \"{Scene}\": {What}";
}
