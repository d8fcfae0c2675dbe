namespace Torvan.Raylib.Drawing;

/// <summary>
/// The named surface textures, drawn in code as RGBA pixels. They are mostly light so that the material's
/// colour tints them: a grey road stays grey, a green lawn green. Alpha 0 cuts holes (dashes, stripes).
/// </summary>
public static class ProceduralTextures
{
    public const int Size = 64; // pixels per side; one tile of the pattern

    public static readonly string[] Names = ["road", "stripes", "windows", "grass", "checker", "sidewalk"];

    /// <summary>Size × Size × 4 bytes, rows from the top, or null for an unknown name.</summary>
    public static byte[]? Generate(string name)
    {
        var pixels = new byte[Size * Size * 4];
        Func<int, int, (float R, float G, float B, float A)>? paint = name switch
        {
            "road" => Road,
            "stripes" => Stripes,
            "windows" => Windows,
            "grass" => Grass,
            "checker" => Checker,
            "sidewalk" => Sidewalk,
            _ => null,
        };
        if (paint is null) return null;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var (r, g, b, a) = paint(x, y);
                int i = (y * Size + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = ToByte(a);
            }
        return pixels;
    }

    // asphalt grain: speckles around a light grey
    private static (float, float, float, float) Road(int x, int y)
    {
        float v = 0.86f + 0.14f * Noise(x, y, 1) - 0.06f * Smooth(x, y, 8, 2);
        return (v, v, v, 1f);
    }

    // bands across U: half paint, half hole
    private static (float, float, float, float) Stripes(int x, int y)
    {
        bool paint = x < Size / 2;
        float v = 0.92f + 0.08f * Noise(x, y, 3);
        return (v, v, v, paint ? 1f : 0f);
    }

    // one storey-high bay of a facade: wall, frame, and a glass pane with a sky reflection towards its top
    private static (float, float, float, float) Windows(int x, int y)
    {
        const int Margin = 12, Top = 14, Bottom = 10, Frame = 2;
        float wall = 0.93f + 0.07f * Noise(x, y, 4);
        bool inFrame = x >= Margin - Frame && x < Size - Margin + Frame && y >= Top - Frame && y < Size - Bottom + Frame;
        bool inGlass = x >= Margin && x < Size - Margin && y >= Top && y < Size - Bottom;
        if (inGlass)
        {
            float t = (y - Top) / (float)(Size - Bottom - Top);
            bool mullion = x == Size / 2 || x == Size / 2 - 1;
            if (mullion) return (0.55f, 0.55f, 0.58f, 1f);
            return (0.26f + 0.18f * (1f - t), 0.34f + 0.2f * (1f - t), 0.45f + 0.22f * (1f - t), 1f);
        }
        if (inFrame) return (0.62f, 0.62f, 0.64f, 1f);
        // a darker sill line below each window
        if (y >= Size - Bottom + Frame && y < Size - Bottom + Frame + 2 && x >= Margin - 4 && x < Size - Margin + 4)
            return (0.7f, 0.7f, 0.72f, 1f);
        return (wall, wall, wall, 1f);
    }

    // blades and patches: streaks of light and dark with a hint of yellow
    private static (float, float, float, float) Grass(int x, int y)
    {
        float blade = Noise(x, y / 3, 5);
        float patch = Smooth(x, y, 16, 6);
        float v = 0.78f + 0.22f * blade - 0.12f * patch;
        return (v * (0.96f + 0.08f * patch), v, v * 0.9f, 1f);
    }

    private static (float, float, float, float) Checker(int x, int y)
    {
        bool light = (x < Size / 2) == (y < Size / 2);
        float v = light ? 1f : 0.62f;
        return (v, v, v, 1f);
    }

    // four paving slabs with darker joints
    private static (float, float, float, float) Sidewalk(int x, int y)
    {
        const int Slab = Size / 2;
        bool joint = x % Slab < 1 || y % Slab < 1;
        float v = joint ? 0.62f : 0.9f + 0.1f * Noise(x, y, 7) - 0.05f * Smooth(x, y, 8, 8);
        return (v, v, v, 1f);
    }

    private static float Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }

    // value noise on a coarse grid, tiling at Size
    private static float Smooth(int x, int y, int cell, int seed)
    {
        int cells = Size / cell;
        float fx = x / (float)cell, fy = y / (float)cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float a = Noise(x0 % cells, y0 % cells, seed), b = Noise((x0 + 1) % cells, y0 % cells, seed);
        float c = Noise(x0 % cells, (y0 + 1) % cells, seed), d = Noise((x0 + 1) % cells, (y0 + 1) % cells, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
