/*
 * Checks in a bare headless scene that an object spawned with a Ragdoll component is destroyed
 * five seconds later.
 */
using Torvan.Engine;

namespace Torvan.Game.Tests.Hero;

public class RagdollTests
{
    [Fact]
    public void SpawnedWreck_IsRemovedFiveSecondsAfterItAppears()
    {
        using var host = new HeadlessHost(GameAssemblies.All) { FrameTime = 0.1f };
        host.LoadYaml("""
            objects:
              - name: Street
            templates:
              - name: Wreck
                components: [{ type: Ragdoll }]
            """);
        host.Step();
        SceneObject wreck = host.Runtime.Spawn(host.Runtime.Scenes.Templates["Wreck"]);

        // The checks at 4.9 s and 5.1 s enclose the limit by one 0.1 s frame on each side.
        host.AdvanceSeconds(4.9f);
        Assert.False(wreck.IsDestroyed);
        host.AdvanceSeconds(0.2f);
        Assert.True(wreck.IsDestroyed);
    }
}
