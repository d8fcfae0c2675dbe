/*
 * Checks that SceneLink.Load takes effect at the end of a frame, and that an unknown scene name
 * costs one logged error and no change of scene.
 */
namespace Torvan.Engine.Tests.Scenes;

public sealed class SceneLinkTests
{
    [Fact]
    public void Load_KnownScene_AtTheEndOfTheFrame_UnknownScene_OneErrorAndNoChange()
    {
        // Without rethrow the failed load ends up in the host's log, where the test can count it.
        using var host = new HeadlessHost(rethrow: false);
        host.Runtime.Scenes.Register("Next", () => new SceneDefinition("Next", [new SceneObject("Marker")], []));
        host.LoadYaml("""
            objects:
              - name: Links
                components:
                  - type: SceneLink
            """, "First");
        SceneLink link = host.Runtime.Find("Links")!.GetComponent<SceneLink>()!;

        link.Load("Nowhere");
        host.Step();
        Assert.Equal("First", host.Runtime.Scenes.Current);
        Assert.Single(host.Log.Errors, e => e.Contains("\"Nowhere\""));

        link.Load("Next");
        // Load has only queued the change; the step below carries it out.
        Assert.Equal("First", host.Runtime.Scenes.Current);
        host.Step();
        Assert.Equal("Next", host.Runtime.Scenes.Current);
    }
}
