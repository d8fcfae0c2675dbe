/*
 * Checks what a RenderQueue collects from a scene: which renderers, lines and effects are taken,
 * the world matrix of each mesh, the light direction and the grouping of static objects. Tests
 * build objects in a headless runtime, call Collect and read the queue's lists, often collecting
 * again with the same queue to see what is refreshed and what is kept. The static tests share the
 * StaticBlock scene and use a group's Build number to tell whether its contents were gathered
 * anew.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Rendering;

public sealed class RenderQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private MeshRenderer AddRenderer(string name, Transform? parent = null)
    {
        SceneObject obj = _host.Runtime.CreateObject(name, parent);
        return obj.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void Collect_TakesEnabledRenderersOnActiveObjectsOnly()
    {
        MeshRenderer shown = AddRenderer("Shown");
        AddRenderer("Disabled").Enabled = false;
        AddRenderer("Hidden").SceneObject.SetActive(false);
        // The child is active and enabled itself; only its parent's state keeps it out.
        SceneObject hiddenParent = _host.Runtime.CreateObject("HiddenParent");
        AddRenderer("Child", hiddenParent.Transform);
        hiddenParent.SetActive(false);

        var queue = new RenderQueue();
        queue.Collect(_host.Runtime);
        Assert.Equal(1, queue.Meshes.Length);
        Assert.Same(shown, queue.Meshes[0].Renderer);
    }

    [Fact]
    public void Collect_WorldMatrix_AppliesParentsSizeAndOffset()
    {
        SceneObject parent = _host.Runtime.CreateObject("Car");
        parent.Transform.Position = new Vector3(10f, 0f, 5f);
        parent.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f);
        MeshRenderer wheel = AddRenderer("Wheel", parent.Transform);
        wheel.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        wheel.Size = new Vector3(0.5f, 1f, 1f);
        wheel.Offset = new Vector3(0f, 0.25f, 0f);

        var queue = new RenderQueue();
        queue.Collect(_host.Runtime);
        MeshDraw draw = queue.Meshes[0];
        // the primitive's centre: local (0, 0.25, 1) scaled by 2, turned to face +X, moved to (10, 0, 5)
        Vector3 centre = Vector3.Transform(Vector3.Zero, draw.World);
        Assert.Equal(12f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        Assert.Equal(5f, centre.Z, 4);
        Assert.True(Vector3.Distance(wheel.Transform.TransformPoint(wheel.Offset), centre) < 1e-4f);
        // the primitive's local +X edge (size 0.5 × scale 2 = 1 m wide) now runs along world -Z
        Vector3 edge = Vector3.Transform(new Vector3(0.5f, 0f, 0f), draw.World) - centre;
        // Half the primitive's width: 0.5 × size 0.5 × scale 2 = 0.5 m.
        Assert.Equal(-0.5f, edge.Z, 4);
        Assert.Equal(0f, edge.X, 4);
    }

    [Fact]
    public void Collect_WorldMatrix_TurnsThePrimitiveInsideItsObject()
    {
        // a wheel: the object keeps the car's axes, its cylinder lies on its side with the axle along X
        MeshRenderer wheel = AddRenderer("Wheel");
        wheel.Transform.Position = new Vector3(1f, 0.4f, 2f);
        wheel.Shape = PrimitiveShape.Cylinder;
        wheel.Size = new Vector3(0.8f, 0.3f, 0.8f);
        // A quarter turn about Z lays the cylinder's Y axis along X. The offset stays in the
        // object's axes: the centre must move to X = 1 + 0.1, whereas an offset turned along with
        // the primitive would shift it in Y.
        wheel.Rotation = MathUtil.Euler(0f, 0f, 90f);
        wheel.Offset = new Vector3(0.1f, 0f, 0f);

        var queue = new RenderQueue();
        queue.Collect(_host.Runtime);
        MeshDraw draw = queue.Meshes[0];
        Vector3 centre = Vector3.Transform(Vector3.Zero, draw.World);
        Assert.True(Vector3.Distance(new Vector3(1.1f, 0.4f, 2f), centre) < 1e-4f, $"centre {centre}");
        // the cylinder's axis (its local Y, 0.3 m long) now runs along X; its 0.8 m round side stands up
        Vector3 axis = Vector3.Transform(new Vector3(0f, 0.5f, 0f), draw.World) - centre;
        // The axis point is 0.5 × 0.3 = 0.15 m from the centre. Only its size is checked, since
        // either end of the cylinder may point to +X.
        Assert.Equal(0.15f, MathF.Abs(axis.X), 4);
        Assert.Equal(0f, axis.Y, 4);
        Vector3 rim = Vector3.Transform(new Vector3(0.5f, 0f, 0f), draw.World) - centre;
        Assert.Equal(0.4f, MathF.Abs(rim.Y), 4);
    }

    [Fact]
    public void Collect_LightDirection_IsTheSunsForward_OrTheDefault()
    {
        var queue = new RenderQueue();
        queue.Collect(_host.Runtime);
        Assert.Equal(RenderQueue.DefaultLightDirection, queue.LightDirection);

        SceneObject sun = _host.Runtime.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        // Pitching forward (0, 0, 1) by 90° gives (0, -1, 0). The same queue is collected again,
        // so the default from the empty scene must be replaced.
        sun.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);   // straight down
        queue.Collect(_host.Runtime);
        Assert.Equal(-1f, queue.LightDirection.Y, 4);
    }

    [Fact]
    public void Collect_TakesLinesWithTwoPointsAndEffectsWithLiveParticles()
    {
        SceneObject obj = _host.Runtime.CreateObject("Fx");
        var line = obj.AddComponent<LineRenderer>();
        var effect = obj.AddComponent<ParticleEffect>();
        var queue = new RenderQueue();

        // A single point makes no segment, and the effect has not been played yet, so both lists
        // must stay empty.
        line.PositionCount = 1;
        queue.Collect(_host.Runtime);
        Assert.Empty(queue.Lines);
        Assert.Empty(queue.ParticleEffects);

        line.PositionCount = 2;
        effect.Burst = 3;
        // No frame is run between Play and Collect, so the burst's particles must be alive at
        // once.
        effect.Play();
        queue.Collect(_host.Runtime);
        Assert.Same(line, Assert.Single(queue.Lines));
        Assert.Same(effect, Assert.Single(queue.ParticleEffects));
    }

    /// <summary>A dynamic box, then a static block of two buildings (one with a roof), then another dynamic box.</summary>
    private (SceneObject Block, MeshRenderer Building, MeshRenderer Roof) StaticBlock()
    {
        // The creation order matters: the tests expect the meshes in this order, with the block
        // between the two dynamic boxes.
        AddRenderer("Before");
        SceneObject block = _host.Runtime.CreateObject("Block");
        block.IsStatic = true;
        MeshRenderer building = AddRenderer("Building", block.Transform);
        building.Transform.LocalPosition = new Vector3(5f, 10f, 0f);
        MeshRenderer roof = AddRenderer("Roof", building.Transform);
        // Hangs from the building, so its world height is 10 + 10 = 20 m, and moving either the
        // building or the block moves it too.
        roof.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        AddRenderer("Other", block.Transform).Transform.LocalPosition = new Vector3(-5f, 4f, 0f);
        AddRenderer("After");
        return (block, building, roof);
    }

    [Fact]
    public void StaticObject_ComesAsOneGroupWhereTheWalkMeetsIt_GatheredOnce()
    {
        StaticBlock();
        var queue = new RenderQueue { GatherStaticOnce = true };

        queue.Collect(_host.Runtime);
        StaticGroup group = Assert.Single(queue.StaticGroups);
        int build = group.Build;
        // With nothing changed, these further passes must reuse the gathered group, which the
        // unchanged Build shows.
        for (int i = 0; i < 3; i++) queue.Collect(_host.Runtime);

        Assert.Equal(["Before", "After"], queue.Meshes.ToArray().Select(m => m.Renderer.Name));
        Assert.Equal(["Building", "Roof", "Other"], group.Meshes.ToArray().Select(m => m.Renderer.Name));
        // The group's place among the dynamic meshes: one mesh, "Before", comes ahead of it, and
        // "After" at index 1 follows it.
        Assert.Equal(1, group.MeshIndex);
        Assert.Same(group, Assert.Single(queue.StaticGroups));
        Assert.Equal(build, group.Build);
        Assert.Equal(20f, group.Meshes[1].Center.Y, 4);
    }

    // each change under the static block must show in the group's next gathering
    [Theory]
    [InlineData("hide the roof", 2)]
    [InlineData("disable the roof's renderer", 2)]
    [InlineData("destroy the roof", 2)]
    [InlineData("add a chimney", 4)]
    [InlineData("move the building", 3)]
    [InlineData("move the block", 3)]
    [InlineData("recolour the roof", 3)]
    [InlineData("give the roof another material", 3)]
    [InlineData("resize the roof", 3)]
    [InlineData("take the roof out of the block", 2)]
    public void ChangeUnderAStaticObject_IsDrawnFromTheNextFrame(string change, int primitives)
    {
        (SceneObject block, MeshRenderer building, MeshRenderer roof) = StaticBlock();
        var queue = new RenderQueue { GatherStaticOnce = true };
        queue.Collect(_host.Runtime);
        // Remembered as a number, because the group object itself can stay the same while its
        // contents are gathered again.
        int build = queue.StaticGroups[0].Build;

        switch (change)
        {
            case "hide the roof": roof.SceneObject.SetActive(false); break;
            case "disable the roof's renderer": roof.Enabled = false; break;
            // The only case that runs a frame between the change and the next Collect; the others
            // are collected straight away.
            case "destroy the roof": _host.Runtime.Destroy(roof.SceneObject); _host.StepFrames(1); break;
            // Placed under the roof, three levels below the block, so additions deep in the tree
            // have to be noticed: 3 + 1 = 4.
            case "add a chimney": AddRenderer("Chimney", roof.Transform); break;
            case "move the building": building.Transform.LocalPosition += new Vector3(0f, 1f, 0f); break;
            case "move the block": block.Transform.LocalPosition += new Vector3(0f, 1f, 0f); break;
            // Changes the colour inside the material the renderer already has, so comparing
            // material references would not reveal it; the next case swaps the material itself.
            case "recolour the roof": roof.Material.Color = new Color(1f, 0f, 0f); break;
            case "give the roof another material": roof.Material = new Material { Color = new Color(1f, 0f, 0f) }; break;
            case "resize the roof": roof.Size = new Vector3(2f); break;
            case "take the roof out of the block": roof.Transform.SetParent(null); break;
        }
        queue.Collect(_host.Runtime);

        StaticGroup group = queue.StaticGroups[0];
        // The count alone cannot show a move, recolour or resize, as it stays 3; a changed Build
        // does.
        Assert.NotEqual(build, group.Build);
        Assert.Equal(primitives, group.Meshes.Length);
        // MeshDraw is a value type, so the cast to a nullable makes a missing roof come out as
        // null and not as an empty draw. The cases that remove the roof do not read it below.
        MeshDraw? drawnRoof = group.Meshes.ToArray().Select(m => (MeshDraw?)m).FirstOrDefault(m => m!.Value.Renderer == roof);
        // Both moves raise the roof by 1 m through a parent: 20 + 1 = 21.
        if (change.StartsWith("move")) Assert.Equal(21f, drawnRoof!.Value.Center.Y, 4);
        if (change.Contains("colour") || change.Contains("material")) Assert.Equal(1f, drawnRoof!.Value.Renderer.Material.Color.R);
        // Half the diagonal of a 2 m cube: √(1 + 1 + 1) = 1.732.
        if (change.StartsWith("resize")) Assert.Equal(1.732f, drawnRoof!.Value.Radius, 2);
    }

    [Fact]
    public void HidingAndShowingTheStaticObjectItself_KeepsWhatWasGathered()
    {
        (SceneObject block, _, _) = StaticBlock();
        var queue = new RenderQueue { GatherStaticOnce = true };
        queue.Collect(_host.Runtime);
        StaticGroup group = queue.StaticGroups[0];
        int build = group.Build;

        // Hiding the block takes its group out of the queue's list, but showing it again must
        // bring back the same group with the same Build, without a new gathering.
        block.SetActive(false);
        queue.Collect(_host.Runtime);
        Assert.Empty(queue.StaticGroups);
        block.SetActive(true);
        queue.Collect(_host.Runtime);

        Assert.Same(group, Assert.Single(queue.StaticGroups));
        Assert.Equal(build, group.Build);
    }

    [Fact]
    public void WithoutGatheringStaticOnce_StaticObjectsAreWalkedLikeAnyOther()
    {
        StaticBlock();
        // GatherStaticOnce is left at its default, so the block's meshes are expected in the
        // ordinary list, at their place in the walk and with no group made.
        var queue = new RenderQueue();

        queue.Collect(_host.Runtime);

        Assert.Empty(queue.StaticGroups);
        Assert.Equal(["Before", "Building", "Roof", "Other", "After"], queue.Meshes.ToArray().Select(m => m.Renderer.Name));
    }
}
