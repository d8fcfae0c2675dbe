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
        wheel.Rotation = MathUtil.Euler(0f, 0f, 90f);
        wheel.Offset = new Vector3(0.1f, 0f, 0f);

        var queue = new RenderQueue();
        queue.Collect(_host.Runtime);
        MeshDraw draw = queue.Meshes[0];
        Vector3 centre = Vector3.Transform(Vector3.Zero, draw.World);
        Assert.True(Vector3.Distance(new Vector3(1.1f, 0.4f, 2f), centre) < 1e-4f, $"centre {centre}");
        // the cylinder's axis (its local Y, 0.3 m long) now runs along X; its 0.8 m round side stands up
        Vector3 axis = Vector3.Transform(new Vector3(0f, 0.5f, 0f), draw.World) - centre;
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

        line.PositionCount = 1;
        queue.Collect(_host.Runtime);
        Assert.Empty(queue.Lines);
        Assert.Empty(queue.ParticleEffects);

        line.PositionCount = 2;
        effect.Burst = 3;
        effect.Play();
        queue.Collect(_host.Runtime);
        Assert.Same(line, Assert.Single(queue.Lines));
        Assert.Same(effect, Assert.Single(queue.ParticleEffects));
    }
}
