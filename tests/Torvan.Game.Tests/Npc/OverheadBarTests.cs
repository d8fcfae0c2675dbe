/*
 * Checks where an enemy's health bar lands on screen and when its canvas is switched off. Both
 * tests open the same small square with one camera and one enemy, change the screen size or the
 * camera's pose, and step a frame so the bar can respond before it is read. Expected positions
 * come from projecting world points through that camera, in pixels whose Y grows downwards.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

[Collection(GameStatics.Name)]
public sealed class OverheadBarTests
{
    private const string Scene = """
          - name: Eye
            position: [2, 3, -8]
            components: [{ type: Camera, FieldOfView: 60 }]
          - prefab: people/Enemy
            name: Thug
        """;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    public void Bar_HangsOverTheEnemysHeadInTheView(int width, int height)
    {
        using var scene = NpcSquare.Open(Scene);
        // The square has already run its first frame, so the new size needs the step that follows
        // to reach the bar.
        scene.Runtime.Input.ScreenSize = new Vector2(width, height);
        scene.Step();

        SceneObject bar = scene.Get("Thug/HealthBar");
        Camera eye = scene.Get("Eye").GetComponent<Camera>()!;
        Vector2 over = eye.WorldToScreenPoint(bar.Transform.Position, width, height, out float depth);
        UiRect frame = UiLayout.ScreenRect(scene.Get("Thug/HealthBar/Frame").GetComponent<Image>()!, new Vector2(width, height));

        Assert.True(depth > 0f);
        Assert.True(bar.GetComponent<Canvas>()!.Enabled);
        // centred over the point above the head, resting on it
        Assert.Equal(over.X, frame.Center.X, 0.5f);
        Assert.Equal(over.Y, frame.Bottom, 0.5f);
        // and above the head itself on screen
        Vector2 head = eye.WorldToScreenPoint(scene.Get("Thug/Body/Head").Transform.Position, width, height, out _);
        Assert.True(frame.Bottom < head.Y);
    }

    [Theory]
    [InlineData(180f, 0f)]     // the camera looks away
    [InlineData(0f, 60f)]      // the enemy far down the street
    public void Bar_IsHiddenBehindTheCameraOrFarAway(float turn, float away)
    {
        using var scene = NpcSquare.Open(Scene);
        scene.Get("Eye").Transform.Rotation = MathUtil.Euler(0f, turn, 0f);
        // With 60, the camera backs off from z -8 to z -68, still facing the enemy.
        scene.Get("Eye").Transform.Position += new Vector3(0f, 0f, -away);

        scene.Step();

        Assert.False(scene.Get("Thug/HealthBar").GetComponent<Canvas>()!.Enabled);
        // Restoring the pose written in Scene shows that hiding is reversible; the two must stay
        // equal.
        scene.Get("Eye").Transform.Rotation = Quaternion.Identity;
        scene.Get("Eye").Transform.Position = new Vector3(2f, 3f, -8f);
        scene.Step();
        Assert.True(scene.Get("Thug/HealthBar").GetComponent<Canvas>()!.Enabled);
    }
}
