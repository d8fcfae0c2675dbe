using System.Numerics;

namespace Torvan.Engine;

/// <summary>Draws an icon into its square: <paramref name="box"/> places points and rectangles given in a unit square.</summary>
public delegate void UiIconDrawing(UiPainter painter, UiIconBox box, Color color);

/// <summary>
/// An icon of images, buttons and touch buttons, by the name scene files give it (<c>Icon: heart</c>), drawn from
/// shapes in a unit square so it stays sharp at any window size. The game registers its icons in
/// <see cref="UiSystem.Icons"/>.
/// </summary>
public sealed class UiIcon(string name, UiIconDrawing draw)
{
    public string Name { get; } = name;

    /// <summary>Called at draw time with the square the icon fills (never smaller than a pixel).</summary>
    public void Draw(UiPainter painter, UiIconBox box, Color color) => draw(painter, box, color);
}

/// <summary>The square an icon is drawn in: <see cref="Origin"/> its top-left corner, <see cref="Side"/> its size, in window pixels.</summary>
public readonly record struct UiIconBox(Vector2 Origin, float Side)
{
    /// <summary>A point of the unit square, (0,0) top left to (1,1) bottom right.</summary>
    public Vector2 P(float x, float y) => Origin + new Vector2(x, y) * Side;

    /// <summary>A rectangle of the unit square.</summary>
    public UiRect R(float x, float y, float w, float h) => new(Origin.X + x * Side, Origin.Y + y * Side, w * Side, h * Side);
}
