using System.Numerics;

namespace Torvan.Engine.Tests;

public enum Mood { Calm, Angry }

/// <summary>Plain data inside a component, as a car's settings would be.</summary>
public sealed class Tuning
{
    public float topSpeed;
    public int gears;
    public SceneObject? seat;
    public Tuning? spare;
}

/// <summary>A behaviour with one field of every kind a scene file can write.</summary>
public sealed class Loadout : Behaviour
{
    public int count;
    public float speed;
    public string? label;
    public bool armed;
    public Vector3 offset;
    public Color tint;
    public Mood mood;
    public Quaternion turn = Quaternion.Identity;
    public int[] numbers = [];
    public List<string> names = new();
    [ArrayLength(5)] public int[] perLevel = new int[5];
    public Tuning? tuning;
    public Tuning[] tunings = [];
    public SceneObject? target;
    public Transform? pivot;
    public Marker? marker;
    public Loadout? other;
    public SceneObject?[] targets = [];
    public List<Transform?> pivots = new();
    public Component? anyMarker;
    public SceneObject? template;
    public int Level { get; set; }

    [NotSerialized] public int hits;
    private int _secret = 7;
    public int Secret => _secret;
    internal void SetSecret(int value) => _secret = value;
}

public sealed class Marker : Behaviour
{
    public string? note;
}

public sealed class OtherMarker : Behaviour;

/// <summary>A component whose property refuses out-of-range values, as engine parts do.</summary>
public sealed class Picky : Component
{
    private float _radius = 1f;

    public float Radius
    {
        get => _radius;
        set => _radius = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "a radius must be above 0");
    }
}

/// <summary>A per-level array with no initial value: a scene must write it.</summary>
public sealed class Levels : Behaviour
{
    [ArrayLength(5)] public SceneObject?[]? level;
}

/// <summary>Fields a scene must set.</summary>
public sealed class Guarded : Behaviour
{
    [Required] public SceneObject? target;
    [Required] public string[] names = [];
    [Required] public SceneObject?[] targets = [];
}
