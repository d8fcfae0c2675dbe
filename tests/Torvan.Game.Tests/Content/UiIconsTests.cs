/*
 * Checks the icon set from three sides: each listed icon draws something and stays in its square,
 * the registry holds exactly the listed names, and a scene with an unknown name fails to load at
 * the right line. The Names list feeds the first two, so a new icon has to be added there.
 */
using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game.Tests.Content;

/// <summary>The game's icons: each draws inside its square, and a scene naming one the game lacks does not load.</summary>
public sealed class UiIconsTests
{
    private static readonly string[] Names =
    [
        "heart", "coin", "lock", "star", "pause", "play", "home", "restart", "check", "close", "car", "fist", "kick",
        "shoot", "laser", "smash", "music", "sound", "settings", "back", "next", "shop", "hero",
    ];

    public static TheoryData<string> Icons() => new(Names);

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icon_IsRegistered_AndDrawsWithinItsSquare(string name)
    {
        using var host = new HeadlessHost(GameAssemblies.All);
        UiPainter painter = FixedWidthText.Painter();
        // The painter resolves icon names through the set handed over here, so this comes before
        // the first Icon call.
        painter.Begin(new Vector2(1280, 720), host.Runtime.Ui.Icons);
        // The square lies away from the origin, so an icon that ignores its position is caught
        // outside it.
        var square = new UiRect(100f, 200f, 64f, 64f);

        painter.Icon(name, square, Color.White);

        // Without this an icon that draws nothing would pass, as the loop below would have no
        // shape to test.
        Assert.True(painter.Primitives.Length > 0, $"'{name}' draws nothing");
        foreach (UiPrimitive p in painter.Primitives) Assert.True(Inside(p, square), $"'{name}': a {p.Kind} reaches out of its square");
    }

    [Fact]
    public void TheGameRegistersNoIconBeyondItsSet()
    {
        using var host = new HeadlessHost(GameAssemblies.All);

        // Both sides are sorted the same way, so the order of registration does not matter, while
        // a missing, extra or repeated name does.
        Assert.Equal(Names.Order(StringComparer.Ordinal), host.Runtime.Ui.Icons.Names.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Near misses of real names; "Coin" differs from "coin" only by its capital, so names are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Image", "Icon: hart")]
    [InlineData("Button", "Icon: Coin")]
    [InlineData("TouchButton", "Icon: fists")]
    public void SceneNamingAnIconTheGameLacks_FailsToLoadAtTheLineOfItsComponent(string type, string field)
    {
        using var host = new HeadlessHost(GameAssemblies.All);

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml($"""
            objects:
              - name: UI
                components:
                  - type: Canvas
                children:
                  - name: Hud
                    components:
                      - type: {type}
                        {field}
            """, "Hud"));

        Assert.StartsWith($"Hud.scene.yaml:8: UI/Hud {type}.Icon: no icon '", e.Message);
        Assert.Contains("(registered: back, car, check, close, coin,", e.Message);
    }

    // a shape's reach; a tip may stand out by a twentieth of the side (the laser's muzzle, the gear's teeth)
    private static bool Inside(UiPrimitive p, UiRect r)
    {
        // For the 64-wide square at x = 100 the slack is 3.2, so shapes may span 96.8 to 167.2
        // across.
        float slack = r.Width / 20f;
        bool In(Vector2 v, float reach) =>
            v.X - reach >= r.X - slack && v.X + reach <= r.Right + slack && v.Y - reach >= r.Y - slack && v.Y + reach <= r.Bottom + slack;
        // Round shapes are measured as full circles, a sector too, and a line by half its
        // thickness around both ends. Any other kind is measured by two opposite corners of its
        // rectangle.
        return p.Kind switch
        {
            UiPrimitiveKind.Circle or UiPrimitiveKind.Ring or UiPrimitiveKind.Sector => In(p.A, p.Radius),
            UiPrimitiveKind.Line => In(p.A, p.Thickness / 2f) && In(p.B, p.Thickness / 2f),
            UiPrimitiveKind.Triangle => In(p.A, 0f) && In(p.B, 0f) && In(p.C, 0f),
            _ => In(p.Rect.Min, 0f) && In(p.Rect.Min + p.Rect.Size, 0f),
        };
    }
}
