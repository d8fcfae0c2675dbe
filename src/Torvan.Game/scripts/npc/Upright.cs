using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>How the characters turn to look at something: about the vertical only, so they stay upright.</summary>
internal static class Upright
{
    public static void Face(Transform self, Vector3 target)
    {
        Vector3 to = target - self.Position;
        if (to.X * to.X + to.Z * to.Z < 1e-8f) return;
        self.Rotation = MathUtil.Euler(0f, MathUtil.Deg(MathF.Atan2(to.X, to.Z)), 0f);
    }
}
