using System.Numerics;

namespace Torvan.Game;

/// <summary>
/// The game's icon, drawn in code: a rounded tile of dusk sky over the city's skyline, with the hero's gold "T" in
/// front. The window shows it, and the installed build's desktop entry uses it. Every pixel is measured against the
/// shapes at 4 × 4 points, so the edges stay smooth at any size.
/// </summary>
public static class GameIcon
{
    /// <summary>Side of the picture the desktop entry installs (pixels).</summary>
    public const int DesktopSize = 256;

    private const int Samples = 4;                      // per side of a pixel
    private const float Corner = 0.2f;                  // tile corner radius, share of the side
    private const float Margin = 0.03f;                 // empty border round the tile, share of the side

    private static readonly Vector4 SkyTop = Rgb(0x1b, 0x25, 0x52);
    private static readonly Vector4 SkyLow = Rgb(0xe8, 0x6a, 0x3c);
    private static readonly Vector4 City = Rgb(0x10, 0x16, 0x33);
    private static readonly Vector4 Window = Rgb(0xff, 0xd3, 0x6b);
    private static readonly Vector4 Gold = Rgb(0xf6, 0xc3, 0x3f);
    private static readonly Vector4 GoldShade = Rgb(0xb5, 0x7d, 0x12);
    private static readonly Vector4 Outline = Rgb(0x0b, 0x0e, 0x1f);

    // the skyline: left edge, width and height of each building, in shares of the side (from the bottom)
    private static readonly (float X, float Width, float Height)[] Buildings =
    [
        (0.00f, 0.15f, 0.34f), (0.13f, 0.11f, 0.47f), (0.23f, 0.14f, 0.29f), (0.36f, 0.09f, 0.40f),
        (0.44f, 0.12f, 0.24f), (0.55f, 0.10f, 0.44f), (0.64f, 0.14f, 0.31f), (0.77f, 0.10f, 0.52f), (0.86f, 0.14f, 0.37f),
    ];

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels, rows from the top, 4 bytes a pixel (red, green, blue, alpha).</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // the point in the unit square, y up
                        float u = (x + (sx + 0.5f) / Samples) / size, v = 1f - (y + (sy + 0.5f) / Samples) / size;
                        Vector4 c = ColourAt(u, v);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= Samples * Samples;
                int i = (y * size + x) * 4;
                // stored unpremultiplied, as image files keep it
                float a = sum.W;
                rgba[i] = Byte(a > 0f ? sum.X / a : 0f);
                rgba[i + 1] = Byte(a > 0f ? sum.Y / a : 0f);
                rgba[i + 2] = Byte(a > 0f ? sum.Z / a : 0f);
                rgba[i + 3] = Byte(a);
            }
        return rgba;
    }

    // the colour at one point of the unit square (y up), alpha 0 outside the tile
    private static Vector4 ColourAt(float u, float v)
    {
        if (!InRoundedSquare(u, v, Margin, 1f - Margin, Corner)) return Vector4.Zero;
        float t = Math.Clamp((v - 0.2f) / 0.8f, 0f, 1f);
        Vector4 colour = Vector4.Lerp(SkyLow, SkyTop, t * t * (3f - 2f * t));
        if (Skyline(u, v, out bool lit)) colour = lit ? Window : City;
        return Letter(u, v) switch
        {
            Part.Outline => Outline,
            Part.Face => u - 0.5f + (v - 0.55f) * 0.6f > 0.04f ? GoldShade : Gold,
            _ => colour,
        };
    }

    private static bool Skyline(float u, float v, out bool lit)
    {
        lit = false;
        foreach (var (x, width, height) in Buildings)
        {
            if (u < x || u > x + width || v > height) continue;
            // windows: a grid of small panes, every third one dark
            float wu = (u - x) / width * 4f, wv = v / 0.045f;
            int column = (int)wu, row = (int)wv;
            bool pane = wu - column is > 0.3f and < 0.7f && wv - row is > 0.3f and < 0.75f && row >= 1 && v < height - 0.03f;
            lit = pane && (column * 7 + row * 3 + (int)(x * 100f)) % 3 != 0;
            return true;
        }
        return false;
    }

    private enum Part { None, Outline, Face }

    // the bold "T": a bar across the top and a stem down to the skyline, outlined
    private static Part Letter(float u, float v)
    {
        const float BarLeft = 0.22f, BarRight = 0.78f, BarTop = 0.83f, BarBottom = 0.66f;
        const float StemLeft = 0.405f, StemRight = 0.595f, StemBottom = 0.16f;
        const float Line = 0.025f;
        bool Face(float grow) =>
            (u > BarLeft - grow && u < BarRight + grow && v > BarBottom - grow && v < BarTop + grow)
            || (u > StemLeft - grow && u < StemRight + grow && v > StemBottom - grow && v < BarBottom + grow);
        if (Face(0f)) return Part.Face;
        return Face(Line) ? Part.Outline : Part.None;
    }

    private static bool InRoundedSquare(float u, float v, float from, float to, float radius)
    {
        if (u < from || u > to || v < from || v > to) return false;
        float cu = Math.Clamp(u, from + radius, to - radius), cv = Math.Clamp(v, from + radius, to - radius);
        return (u - cu) * (u - cu) + (v - cv) * (v - cv) <= radius * radius;
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
