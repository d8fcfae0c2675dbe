/*
 * Checks when MinimapView.ShowsMap accepts a camera as a plain view of the map. The first test
 * lets a MiniMap place the camera and compares the reported centre and size with its target and
 * ViewSize; the second poses a camera by hand, one angle off, and expects a refusal.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Packages.Minimap;
using Torvan.Raylib.Rendering;

namespace Torvan.Tools.Tests.Rendering;

/// <summary>The minimap's own view is shown from the map picture: it looks straight down, north up, over its square.</summary>
public class MinimapViewTests
{
    [Fact]
    public void TheMinimapsView_ShowsTheMapRoundItsTarget()
    {
        using var host = new HeadlessHost();
        Camera view = host.Runtime.CreateObject("Map view").AddComponent<Camera>();
        view.Enabled = false;
        SceneObject hero = host.Runtime.CreateObject("Hero");
        hero.Transform.Position = new Vector3(30f, 1f, -40f);
        MiniMap map = host.Runtime.CreateObject("Map").AddComponent<MiniMap>();
        map.View = view;
        map.Target = hero;
        map.ViewSize = 110f;
        // The test never poses the camera itself: the map does so during this step, so ShowsMap
        // has to be asked afterwards.
        host.Step();

        Assert.True(MinimapView.ShowsMap(view, out Vector2 centre, out float size), "the map's view is not seen as straight down");
        Assert.True(Vector2.Distance(centre, new Vector2(30f, -40f)) < 1e-3f, $"centred on {centre}");
        Assert.Equal(110f, size, 0.01f);
    }

    [Theory]
    [InlineData("tilted 5° to the north", 5f, 0f)]
    [InlineData("turned 90°: east up", 0f, 90f)]
    [InlineData("turned round: south up", 0f, 180f)]
    public void AnyOtherView_IsDrawnAsItSees(string how, float tiltDegrees, float turnDegrees)
    {
        using var host = new HeadlessHost();
        Camera view = host.Runtime.CreateObject("Other view").AddComponent<Camera>();
        view.Transform.Position = new Vector3(0f, 150f, 0f);
        // Applied right to left: the tilt about the camera's own X axis, then the look straight
        // down with north up, then the turn about the vertical. With both angles zero this would
        // be the map's own pose.
        view.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(turnDegrees))
            * MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(tiltDegrees));

        Assert.False(MinimapView.ShowsMap(view, out _, out _), how);
    }
}
