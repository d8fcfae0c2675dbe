/*
 * Checks that a material's texture offset is reached only through the exact, case-sensitive name
 * "_MainTex": other names change nothing when set and read back as zero.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Theory]
    [InlineData("_MainTex", true)]
    [InlineData("_BumpMap", false)]
    [InlineData("_maintex", false)]
    [InlineData("", false)]
    public void SetTextureOffset_OnlyTheMainTextureMoves(string property, bool moves)
    {
        // Starts from a non-zero offset, so "left alone" can be told from "reset to zero".
        var material = new Material { TextureOffset = new Vector2(0.1f, 0.2f) };
        material.SetTextureOffset(property, new Vector2(0.5f, 0.75f));
        Vector2 expected = moves ? new Vector2(0.5f, 0.75f) : new Vector2(0.1f, 0.2f);
        Assert.Equal(expected, material.TextureOffset);
        Assert.Equal(expected, material.GetTextureOffset("_MainTex"));
        Assert.Equal(moves ? expected : Vector2.Zero, material.GetTextureOffset(property));
    }
}
