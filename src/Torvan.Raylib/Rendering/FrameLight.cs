using System.Numerics;

namespace Torvan.Raylib.Rendering;

/// <summary>The light of a frame, as the lit shader takes it.</summary>
internal struct FrameLight
{
    public Vector3 LightDirection, LightColor, Ambient, Eye, FogColor;
    public Vector2 Fog;
}
