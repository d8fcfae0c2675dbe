using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Traffic;

namespace Torvan.Game.Tests.Npc;

/// <summary>Remembers which clips the engine asked the device to play and which voices it stopped.</summary>
internal sealed class ClipRecorder : IAudioBackend
{
    public List<(int Voice, string Clip)> Played { get; } = new();
    public List<int> Stopped { get; } = new();

    public void SetMasterVolume(float volume) { }
    public void Play(int voice, AudioClip clip, float volume, bool loop) => Played.Add((voice, clip.Name));
    public void Stop(int voice) => Stopped.Add(voice);
    public void Dispose() { }

    public int Count(string clip) => Played.Count(p => p.Clip == clip);
}

/// <summary>
/// The game's rigged sedan 50 m up in the air with gravity off, on a straight path ahead of it: its wheels touch
/// nothing, so its speed is exactly what the test gives its body and the driving tick's numbers can be read off
/// its wheel colliders. One frame is one 0.02 s tick. Tuning as the game's defaults: power 120, limit 30 km/h,
/// brake power 8.
/// </summary>
internal sealed class CarFixture : IDisposable
{
    public const float Tick = 0.02f;
    public const float Height = 50f;

    public CarFixture(string extraObjects = "", string pathNodes = "")
    {
        Audio = new ClipRecorder();
        Host = new HeadlessHost(GameAssemblies.All, audio: Audio) { FrameTime = Tick };
        string nodes = pathNodes.Length > 0 ? pathNodes : $$"""
                  - { name: Node0, position: [0, {{Height}}, 0] }
                  - { name: Node1, position: [0, {{Height}}, 40] }
            """;
        Host.LoadYaml($$"""
            objects:
              - name: Path
                components: [{ type: WaypointsContainer }]
                children:
            {{nodes}}
              - prefab: cars/traffic/Sedan
                name: Car
                position: [0, {{Height}}, 0]
                components:
                  - { type: TrafficCar, path: Path, carSetting: { carPower: 120, limitSpeed: 30, brakePower: 8 } }
                  - { type: Rigidbody, UseGravity: false }
            {{extraObjects}}
            """);
        Car = Host.Runtime.Find("Car")!.GetComponent<TrafficCar>()!;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ClipRecorder Audio { get; }
    public TrafficCar Car { get; }
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
    public WheelCollider Wheel(int i) => Car.wCollider[i]!;

    /// <summary>Gives the body a speed straight ahead (km/h); with nothing to touch it keeps it.</summary>
    public void Speed(float kmh) => Body.Velocity = Car.Transform.Forward * (kmh / 3.6f);

    public void Ticks(int n) => Host.StepFrames(n);

    /// <summary>Where, straight ahead of the car, a wall must stand for the obstacle ray to meet it <paramref name="metres"/> from its origin.</summary>
    public float WallAt(float metres) => Car.mRayC!.Position.Z + metres * MathF.Cos(11.159f * MathF.PI / 180f);

    public static string Wall(string name, float z, string tag = "Untagged") =>
        $"  - {{ name: {name}, tag: {tag}, position: [0, {Height + 1f}, {z + 0.5f}], components: [{{ type: BoxCollider, Size: [6, 4, 1] }}] }}";

    public WaypointsContainer PathContainer => Runtime.Find("Path")!.GetComponent<WaypointsContainer>()!;

    public Vector3 NodePosition(int i) => PathContainer.Node(i).Position;

    public void Dispose() => Host.Dispose();
}
