/*
 * Checks that a material set on a BodyRenderer reaches the mesh renderers below it, inactive ones
 * included, while other objects keep theirs. Both tests load the same small scene into a headless
 * host; one sets the material from code, the other writes it into the scene text before loading.
 */
namespace Torvan.Engine.Tests.Rendering;

public sealed class BodyRendererTests
{
    private const string Scene = """
        objects:
          - name: Enemy
            components:
              - type: BodyRenderer
            children:
              - name: Body
                components:
                  - type: MeshRenderer
                    Material: { Color: "#3366CC" }
                children:
                  - name: Head
                    components:
                      - type: MeshRenderer
                        Material: { Color: "#F0C8A0" }
                  - name: ArmL
                    active: false
                    components:
                      - type: MeshRenderer
                        Material: { Color: "#3366CC" }
          - name: Bystander
            components:
              - type: MeshRenderer
                Material: { Color: "#00FF00" }
        """;

    [Fact]
    public void SwappedMaterial_RecoloursEveryPartOfTheBody_AndNothingElse()
    {
        using var host = new HeadlessHost();
        host.LoadYaml(Scene);
        host.Step();
        var burnt = new Material { Color = new Color(0.05f, 0.05f, 0.05f) };

        host.Runtime.Find("Enemy")!.GetComponent<BodyRenderer>()!.Material = burnt;

        MeshRenderer[] parts = host.Runtime.Find("Enemy")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Body, Head and the inactive ArmL; without includeInactive the arm would not be counted.
        Assert.Equal(3, parts.Length);
        Assert.All(parts, p => Assert.Same(burnt, p.Material));
        Assert.Equal(Color.Green, host.Runtime.Find("Bystander")!.GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void MaterialFromTheSceneFile_AppliesOnceThePartsExist()
    {
        using var host = new HeadlessHost();
        // The added key needs eight spaces to line up with "type" once the raw string's own
        // indentation is stripped. Replace returns the text unchanged when nothing matches, which
        // the next check catches.
        string burntInFile = Scene.Replace("- type: BodyRenderer\n", "- type: BodyRenderer\n        Material: { Color: \"#111111\" }\n");
        Assert.NotEqual(Scene, burntInFile);
        host.LoadYaml(burntInFile);

        Color head = host.Runtime.Find("Enemy/Body/Head")!.GetComponent<MeshRenderer>()!.Material.Color;

        Assert.True(Color.TryParseHex("#111111", out Color expected));
        Assert.Equal(expected, head);
    }
}
