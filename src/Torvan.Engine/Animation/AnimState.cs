namespace Torvan.Engine;

/// <summary>One state of a controller: its clip length and whether the clip loops; a terminal state is never left.</summary>
public sealed record AnimState(string Name, float Length, bool Loop, PoseKind Pose, bool Terminal = false);
