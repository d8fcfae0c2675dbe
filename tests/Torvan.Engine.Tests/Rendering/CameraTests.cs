using Torvan.Engine;

namespace Torvan.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Camera AddCamera(string name, float depth, Transform? parent = null)
    {
        SceneObject obj = _host.Runtime.CreateObject(name, parent);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    [Fact]
    public void FindActive_NoCamera_IsNull()
    {
        _host.Runtime.CreateObject("Ground");
        Assert.Null(Camera.FindActive(_host.Runtime));
    }

    [Fact]
    public void FindActive_PicksTheHighestDepth_IgnoringInactiveAndDisabledCameras()
    {
        Camera low = AddCamera("Low", 0f);
        Camera middle = AddCamera("Middle", 1f);
        Camera inactive = AddCamera("Inactive", 5f);
        inactive.SceneObject.SetActive(false);
        Camera disabled = AddCamera("Disabled", 4f);
        disabled.Enabled = false;
        SceneObject hiddenParent = _host.Runtime.CreateObject("HiddenRig");
        AddCamera("UnderHidden", 3f, hiddenParent.Transform);
        hiddenParent.SetActive(false);
        Camera nested = AddCamera("Nested", 2f, _host.Runtime.CreateObject("Rig").Transform);

        Assert.Same(nested, Camera.FindActive(_host.Runtime));
        nested.SceneObject.SetActive(false);
        Assert.Same(middle, Camera.FindActive(_host.Runtime));
        middle.Enabled = false;
        Assert.Same(low, Camera.FindActive(_host.Runtime));
        inactive.SceneObject.SetActive(true);
        Assert.Same(inactive, Camera.FindActive(_host.Runtime));
    }

    [Fact]
    public void FindActive_OnEqualDepth_KeepsTheFirstInSceneOrder()
    {
        Camera first = AddCamera("First", 1f);
        AddCamera("Second", 1f);
        Assert.Same(first, Camera.FindActive(_host.Runtime));
    }

    [Fact]
    public void RenderQueue_TakesTheSameCameraAsFindActive()
    {
        AddCamera("Low", 0f);
        Camera high = AddCamera("High", 2f);
        var queue = new RenderQueue();
        queue.Collect(_host.Runtime);
        Assert.Same(high, queue.Camera);
        Assert.Same(Camera.FindActive(_host.Runtime), queue.Camera);
    }
}
