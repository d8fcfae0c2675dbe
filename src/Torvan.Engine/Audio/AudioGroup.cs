namespace Torvan.Engine;

/// <summary>The two groups the player sets a volume for and switches on or off: music, and every other sound.</summary>
public enum AudioGroup { Effects, Music }
