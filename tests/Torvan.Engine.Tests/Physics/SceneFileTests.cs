/*
 * Loads a scene from YAML text and lets its hero walk into a checkpoint, which shows that declared
 * colliders, bodies, motors and test behaviours work together without setup code.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

public class SceneFileTests
{
    private const string Yaml = """
        objects:
          - name: Ground
            position: [0, -0.5, 0]
            components:
              - type: BoxCollider
                Size: [100, 1, 100]
          - name: Checkpoint
            position: [0, 1, 8]
            components:
              - type: BoxCollider
                IsTrigger: true
                Size: [3, 2, 3]
              - type: TriggerRecorder
          - name: Hero
            layer: 10
            tag: Player
            components:
              - type: Rigidbody
                Mass: 80
              - type: CapsuleCollider
                Radius: 0.4
                Height: 1.8
                Center: [0, 0.9, 0]
              - type: CharacterMotor
        """;

    [Fact]
    public void SceneFile_DeclaresColliderBodiesAndMotors_ThatWalkIntoATrigger()
    {
        // The scene names TriggerRecorder, which is defined in this assembly, so the assembly is
        // handed to the host for its component types to be found.
        using var host = new HeadlessHost(componentAssemblies: [typeof(SceneFileTests).Assembly]);
        host.LoadYaml(Yaml);
        Runtime runtime = host.Runtime;
        var motor = runtime.Find("Hero")!.GetComponent<CharacterMotor>()!;
        var log = runtime.Find("Checkpoint")!.GetComponent<TriggerRecorder>()!;

        // Set once and kept for the whole run: 3 m/s for 3 s is 9 m, past the checkpoint's centre
        // at z = 8.
        motor.Move(new Vector3(0f, 0f, 3f));
        host.AdvanceSeconds(3f);

        Assert.Equal(["Hero"], log.Entries);
        Assert.Equal(80f, motor.Body!.Mass);
        Assert.True(motor.Transform.Position.Z > 8f);
        Assert.Equal(3, runtime.Physics.ColliderCount);
    }
}
