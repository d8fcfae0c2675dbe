namespace Torvan.Game;

/// <summary>Lines of a conversation, kept as scene data for the cutscene panels.</summary>
public sealed class Dialogue
{
    public string[] sentences = [];
}
