using Torvan.Raylib.Drawing;

namespace Torvan.Raylib.Rendering;

/// <summary>How a moving primitive (a person's limb, a car's wheel) is drawn, by how wide it is on screen.</summary>
public enum PrimitiveDetail
{
    /// <summary>Its own meshes in full.</summary>
    Full,
    /// <summary>The coarse meshes: a few pixels across, the round outline stays within half a pixel.</summary>
    Coarse,
    /// <summary>Coarse, and a capsule is one cylinder without its domes: its ends are a pixel or two.</summary>
    Fewer,
    /// <summary>Not drawn: narrower than a pixel.</summary>
    Hidden,
}

/// <summary>The detail a moving primitive is drawn in, by the radius of its bounding sphere on screen.</summary>
public static class ScreenDetail
{
    // below these radii on screen a primitive is drawn with fewer parts, and not at all
    private const float FewerPartsPixels = 3f;   // pixels
    private const float HiddenPixels = 0.5f;     // pixels

    /// <summary>
    /// The detail of a bounding sphere of <paramref name="radius"/> metres, <paramref name="depth"/> metres in front of
    /// the eye, in a view whose <paramref name="focalPixels"/> is half its height over the tangent of half its field
    /// of view; in full from <see cref="RenderAssets.CoarsePixels"/> up, and for anything reaching the eye.
    /// </summary>
    public static PrimitiveDetail Of(float radius, float depth, float focalPixels)
    {
        if (depth <= radius) return PrimitiveDetail.Full;
        float pixels = radius * focalPixels / depth;
        if (pixels >= RenderAssets.CoarsePixels) return PrimitiveDetail.Full;
        if (pixels >= FewerPartsPixels) return PrimitiveDetail.Coarse;
        return pixels >= HiddenPixels ? PrimitiveDetail.Fewer : PrimitiveDetail.Hidden;
    }
}
