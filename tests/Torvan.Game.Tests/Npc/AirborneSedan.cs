using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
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
/// brake power 8. The statics are left alone: nothing here touches them.
/// </summary>
internal static class AirborneSedan
{
    public const float Tick = 0.02f;
    public const float Height = 50f;

    /// <summary>The sedan loaded, its first tick not yet run.</summary>
    public static GameFixture Open(string extraObjects = "", string pathNodes = "")
    {
        var game = new GameFixture(frameTime: Tick, audio: new ClipRecorder(), resetStatics: false);
        string nodes = pathNodes.Length > 0 ? pathNodes : $$"""
                  - { name: Node0, position: [0, {{Height}}, 0] }
                  - { name: Node1, position: [0, {{Height}}, 40] }
            """;
        try
        {
            game.LoadText($$"""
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
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public static string Wall(string name, float z, string tag = "Untagged") =>
        $"  - {{ name: {name}, tag: {tag}, position: [0, {Height + 1f}, {z + 0.5f}], components: [{{ type: BoxCollider, Size: [6, 4, 1] }}] }}";

    extension(GameFixture f)
    {
        public TrafficCar Car => f.Behaviour<TrafficCar>("Car");

        public Rigidbody CarBody => f.Car.GetComponent<Rigidbody>()!;

        public WheelCollider Wheel(int i) => f.Car.wCollider[i]!;

        /// <summary>The clips the car asked to play.</summary>
        public ClipRecorder Clips => (ClipRecorder)f.AudioDevice;

        /// <summary>Gives the body a speed straight ahead (km/h); with nothing to touch it keeps it.</summary>
        public void Speed(float kmh) => f.CarBody.Velocity = f.Car.Transform.Forward * (kmh / 3.6f);

        /// <summary>Where, straight ahead of the car, a wall must stand for the obstacle ray to meet it <paramref name="metres"/> from its origin.</summary>
        public float WallAt(float metres) => f.Car.mRayC!.Position.Z + metres * MathF.Cos(11.159f * MathF.PI / 180f);

        public WaypointsContainer PathContainer => f.Runtime.Find("Path")!.GetComponent<WaypointsContainer>()!;

        public Vector3 NodePosition(int i) => f.PathContainer.Node(i).Position;
    }
}
