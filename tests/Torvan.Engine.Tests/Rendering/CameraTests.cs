/*
 * Covers how the active camera is chosen and how a world point becomes a pixel. The first class
 * builds cameras of various depths in a headless runtime and compares Camera.FindActive, and the
 * camera a RenderQueue collects, with the expected one. The second places a single camera and
 * projects points onto a 1280 × 720 screen. Each test gets a fresh host, since xUnit creates and
 * disposes the class per test.
 */
using System.Numerics;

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
        // The cameras that must be passed over have depths 5, 4 and 3, above the best usable one
        // at 2, so overlooking any of the three reasons for skipping would change the result.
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
        // Takes the winners away one by one, from depth 2 to 1 to 0, then brings back the one at
        // 5: the choice has to follow the present state on each call.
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

public sealed class CameraProjectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 10 m, half of a 60° view is 10 × tan 30° = 5.7735 m high and covers 360 pixels. A point
    /// that far up lands on row 360 - 360 = 0, and one that far down on row 720, as screen Y grows
    /// downwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]          // straight ahead: the centre
    [InlineData(5.7735f, 0f, 10f, 1280f, 360f)]    // tan 30° × 10 m, widened by the aspect: the right edge
    [InlineData(0f, 5.7735f, 10f, 640f, 0f)]       // the top edge of a 60° view
    [InlineData(0f, -5.7735f, 10f, 640f, 720f)]    // the bottom edge
    public void WorldToScreenPoint_MapsTheViewOntoThePixels(float x, float y, float z, float px, float py)
    {
        SceneObject obj = _host.Runtime.CreateObject("Cam");
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // widen x by the aspect, so the row of right-edge cases lands on the right edge
        float aspect = 1280f / 720f;
        Vector2 screen = camera.WorldToScreenPoint(new Vector3(x * aspect, y, z), 1280f, 720f, out float depth);
        Assert.Equal(z, depth, 3);
        // Compared to whole pixels, because 5.7735 is itself a rounded value.
        Assert.Equal(px, screen.X, 0);
        Assert.Equal(py, screen.Y, 0);
    }

    [Fact]
    public void WorldToScreenPoint_FollowsTheCameraPose_AndReportsPointsBehind()
    {
        SceneObject obj = _host.Runtime.CreateObject("Cam");
        var camera = obj.AddComponent<Camera>();
        obj.Transform.Position = new Vector3(3f, 1f, 0f);
        obj.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);   // looking along +X
        // Depth is measured along the view direction from the camera: 13 - 3 = 10.
        Vector2 ahead = camera.WorldToScreenPoint(new Vector3(13f, 1f, 0f), 1280f, 720f, out float depthAhead);
        Assert.Equal(10f, depthAhead, 3);
        Assert.Equal(640f, ahead.X, 0);
        // turned to +X, the world's -Z lies to the camera's right
        Vector2 right = camera.WorldToScreenPoint(new Vector3(13f, 1f, -2f), 1280f, 720f, out _);
        Assert.True(right.X > 640f);
        // The point lies 8 m behind the camera. The sign of the depth tells this, so the screen
        // position is ignored.
        camera.WorldToScreenPoint(new Vector3(-5f, 1f, 0f), 1280f, 720f, out float depthBehind);
        Assert.True(depthBehind < 0f);
    }
}
