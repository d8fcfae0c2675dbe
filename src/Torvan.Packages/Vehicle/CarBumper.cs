using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Vehicle;

/// <summary>
/// Shoves the people a moving car meets out of its way: anyone walking on a character motor whom the car's body
/// runs into (or nearly) is pushed aside, away from the car's path and a little along it, harder the faster the
/// car goes, and stumbles (<see cref="StumbleTrigger"/> on their animator). Nobody is hurt; each person is shoved
/// once per meeting.
/// </summary>
public sealed class CarBumper : Behaviour
{
    /// <summary>Slower than this (m/s) the car nudges people by its body alone.</summary>
    public float MinSpeed = 1.5f;
    /// <summary>How far round the car's body (m) a person counts as met.</summary>
    public float Reach = 0.35f;
    /// <summary>The shove's speed (m/s): this much, plus <see cref="ShovePerSpeed"/> of the car's.</summary>
    public float Shove = 3f;
    public float ShovePerSpeed = 0.5f;
    /// <summary>Most speed (m/s) a shove gives.</summary>
    public float MaxShove = 10f;
    /// <summary>The animator trigger that makes a shoved person stumble; empty: none.</summary>
    public string StumbleTrigger = "hit";

    private const float Along = 0.4f;           // of a shove that goes the car's way, the rest aside
    private const float MeetingGap = 0.8f;      // s a person shoved is left alone, so one meeting is one shove
    private const int Remembered = 8;           // people shoved lately

    private Rigidbody? _body;
    private BoxCollider? _box;
    private readonly List<Collider> _met = new();
    private readonly CharacterMotor?[] _shoved = new CharacterMotor?[Remembered];
    private readonly float[] _shovedAt = new float[Remembered];
    private int _next;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        foreach (Component c in SceneObject.Components)
            if (c is BoxCollider { IsTrigger: false } box) { _box = box; break; }
    }

    /// <summary>Each physics step: who is at the car's body now, and a shove for each one met anew.</summary>
    protected override void FixedUpdate()
    {
        if (_body is null || _box is null) return;
        Vector3 velocity = _body.Velocity;
        velocity.Y = 0f;
        float speed = velocity.Length();
        if (speed < MinSpeed) return;
        Vector3 centre = Transform.TransformPoint(_box.Center);
        Vector3 half = _box.Size * 0.5f + new Vector3(Reach, 0f, Reach);
        Runtime.Physics.OverlapBox(centre, half, Transform.Rotation, _met);
        Vector3 heading = velocity / speed;
        for (int i = 0; i < _met.Count; i++)
        {
            if (FindMotor(_met[i]) is not { } person || Lately(person)) continue;
            Vector3 off = person.Transform.Position - Transform.Position;
            Vector3 aside = off - heading * Vector3.Dot(off, heading);
            aside.Y = 0f;
            // someone dead ahead goes to the side they already lean to, or to the right
            aside = aside.LengthSquared() > 1e-4f ? Vector3.Normalize(aside) : Vector3.Cross(Vector3.UnitY, heading);
            Vector3 way = Vector3.Normalize(aside * (1f - Along) + heading * Along);
            person.Push(way * MathF.Min(MaxShove, Shove + ShovePerSpeed * speed));
            if (StumbleTrigger.Length > 0) person.SceneObject.GetComponent<Animator>()?.SetTrigger(StumbleTrigger);
            Remember(person);
        }
    }

    // a person's motor sits on the object of their body: the collider met may be a limb below it
    private CharacterMotor? FindMotor(Collider met)
    {
        if (met.Transform.IsChildOf(Transform)) return null;
        SceneObject owner = met.AttachedRigidbody?.SceneObject ?? met.SceneObject;
        return owner.GetComponent<CharacterMotor>();
    }

    private bool Lately(CharacterMotor person)
    {
        for (int i = 0; i < Remembered; i++)
            if (_shoved[i] == person && Time - _shovedAt[i] < MeetingGap) return true;
        return false;
    }

    private void Remember(CharacterMotor person)
    {
        _shoved[_next] = person;
        _shovedAt[_next] = Time;
        _next = (_next + 1) % Remembered;
    }
}
