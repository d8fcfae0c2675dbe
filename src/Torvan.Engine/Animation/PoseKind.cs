namespace Torvan.Engine;

/// <summary>Which procedural pose a state shows (see <see cref="PoseRig"/>).</summary>
public enum PoseKind { Idle, Walk, Run, Punch, JabLeft, JabRight, Kick, Smash, Shoot, Laser, Attack, Attack2, Hit, Talk, Death }
