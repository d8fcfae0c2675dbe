using Torvan.Engine;

namespace Torvan.Game;

/// <summary>A traffic car's wheel objects by place; the second rear axle (<see cref="backRight2"/>, <see cref="backLeft2"/>) is optional.</summary>
public sealed class CarWheelsTransform
{
    public Transform? frontRight { get; set; }
    public Transform? frontLeft { get; set; }
    public Transform? backRight { get; set; }
    public Transform? backLeft { get; set; }
    public Transform? backRight2 { get; set; }
    public Transform? backLeft2 { get; set; }
}
