using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// A traffic car's tuning, stored with the car. Each value keeps to its range: a scene or prefab that writes one
/// outside it fails to load at that line.
/// </summary>
public sealed class CarSetting
{
    private float _springs = 25000f;
    private float _dampers = 1500f;
    private float _carPower = 120f;
    private float _brakePower = 8f;
    private float _limitSpeed = 30f;
    private float _maxSteerAngle = 40f;

    /// <summary>Steering wheel turned with the steering angle; may be left empty.</summary>
    public Transform? carSteer { get; set; }

    /// <summary>Suspension spring of each wheel collider (N/m), 10000 to 60000.</summary>
    public float springs { get => _springs; set => _springs = InRange(value, 10000f, 60000f, nameof(springs)); }

    /// <summary>Suspension damper of each wheel collider (N·s/m), 1000 to 6000.</summary>
    public float dampers { get => _dampers; set => _dampers = InRange(value, 1000f, 6000f, nameof(dampers)); }

    /// <summary>Drive power, 60 to 200: the front wheels' torque at standstill is 30 times this (N·m).</summary>
    public float carPower { get => _carPower; set => _carPower = InRange(value, 60f, 200f, nameof(carPower)); }

    /// <summary>Brake torque per unit of brake demand, 5 to 10.</summary>
    public float brakePower { get => _brakePower; set => _brakePower = InRange(value, 5f, 10f, nameof(brakePower)); }

    /// <summary>Speed limit (km/h), 20 to 30: the drive fades out towards it and brakes above it.</summary>
    public float limitSpeed { get => _limitSpeed; set => _limitSpeed = InRange(value, 20f, 30f, nameof(limitSpeed)); }

    /// <summary>Steering angle at full lock (degrees), 30 to 72; the rig set-up works it out from the wheelbase.</summary>
    public float maxSteerAngle { get => _maxSteerAngle; set => _maxSteerAngle = InRange(value, 30f, 72f, nameof(maxSteerAngle)); }

    private static float InRange(float value, float min, float max, string name) =>
        value >= min && value <= max
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must lie between {min} and {max}, not {value}.");
}
