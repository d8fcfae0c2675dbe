using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvan.Desktop;

/// <summary>
/// The meshes and textures every primitive is drawn with, made once a window exists. Shared with the plain
/// Raylib-cs comparison program of the bench, so that both draw the very same geometry.
/// </summary>
internal static class RenderAssets
{
    public const int ShapeCount = 6;   // box, sphere, cylinder, capsule dome, plane, cone: the engine's shapes in order
    private const int SphereRings = 10, SphereSlices = 14, RoundSlices = 14;

    /// <summary>One mesh per shape; the capsule's slot holds the dome, drawn twice at the ends of a cylinder.</summary>
    public static Mesh[] CreateMeshes() =>
    [
        GenMeshCube(1f, 1f, 1f),
        Indexed(GenMeshSphere(0.5f, SphereRings, SphereSlices)),
        Indexed(GenMeshCylinder(0.5f, 1f, RoundSlices)),
        Indexed(GenMeshHemiSphere(0.5f, SphereRings / 2, RoundSlices)),
        GenMeshPlane(1f, 1f, 1, 1),
        Indexed(GenMeshCone(0.5f, 1f, RoundSlices)),
    ];

    /// <summary>
    /// The same triangles with every corner that repeats (same position, normal and texture point) stored once
    /// and shared by index. raylib makes its round meshes with three corners of their own per triangle; software GL
    /// shades each stored corner, so a sphere costs a sixth of the vertex work shared, and looks the same.
    /// </summary>
    private static unsafe Mesh Indexed(Mesh source)
    {
        if (source.Indices != null || source.VertexCount > ushort.MaxValue) return source;
        var corners = new Dictionary<(float, float, float, float, float, float, float, float), ushort>();
        var order = new List<int>();
        var indices = new ushort[source.VertexCount];
        for (int v = 0; v < source.VertexCount; v++)
        {
            var key = (source.Vertices[3 * v], source.Vertices[3 * v + 1], source.Vertices[3 * v + 2],
                source.Normals[3 * v], source.Normals[3 * v + 1], source.Normals[3 * v + 2],
                source.TexCoords[2 * v], source.TexCoords[2 * v + 1]);
            if (!corners.TryGetValue(key, out ushort index))
            {
                corners[key] = index = (ushort)order.Count;
                order.Add(v);
            }
            indices[v] = index;
        }
        var mesh = new Mesh(order.Count, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Span<float> positions = mesh.VerticesAs<float>(), normals = mesh.NormalsAs<float>(), uvs = mesh.TexCoordsAs<float>();
        for (int i = 0; i < order.Count; i++)
        {
            int v = order[i];
            for (int k = 0; k < 3; k++)
            {
                positions[3 * i + k] = source.Vertices[3 * v + k];
                normals[3 * i + k] = source.Normals[3 * v + k];
            }
            uvs[2 * i] = source.TexCoords[2 * v];
            uvs[2 * i + 1] = source.TexCoords[2 * v + 1];
        }
        indices.CopyTo(mesh.IndicesAs<ushort>());
        UploadMesh(ref mesh, false);
        UnloadMesh(source);
        return mesh;
    }

    /// <summary>One texture per name of <see cref="ProceduralTextures.Names"/>, in that order.</summary>
    public static Texture2D[] CreateTextures()
    {
        string[] names = ProceduralTextures.Names;
        var textures = new Texture2D[names.Length];
        for (int i = 0; i < names.Length; i++) textures[i] = MakeTexture(ProceduralTextures.Generate(names[i])!);
        return textures;
    }

    // the smaller levels are averaged here rather than by the GL: software GL spends a tenth of a second at the
    // start building its own mipmap pass
    private static unsafe Texture2D MakeTexture(byte[] pixels)
    {
        byte[] levels = WithMipmaps(pixels, ProceduralTextures.Size, out int count);
        fixed (byte* data = levels)
        {
            var image = new Image
            {
                Data = data,
                Width = ProceduralTextures.Size,
                Height = ProceduralTextures.Size,
                Mipmaps = count,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D texture = LoadTextureFromImage(image);
            SetTextureFilter(texture, TextureFilter.Bilinear);
            SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
    }

    /// <summary>
    /// RGBA pixels of a square power-of-two texture followed by each half-size level down to 1 × 1: each texel the
    /// rounded mean of the rounded means of two pairs side by side, which is what Mesa's own pass gives, bit for bit.
    /// </summary>
    private static byte[] WithMipmaps(byte[] top, int size, out int count)
    {
        int total = 0;
        count = 0;
        for (int s = size; s >= 1; s /= 2)
        {
            total += s * s * 4;
            count++;
        }
        var levels = new byte[total];
        top.CopyTo(levels, 0);
        int from = 0, to = size * size * 4;
        for (int s = size / 2; s >= 1; s /= 2)
        {
            int wide = s * 2;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = from + ((2 * y) * wide + 2 * x) * 4 + c;
                        int upper = (levels[a] + levels[a + 4] + 1) / 2, lower = (levels[a + wide * 4] + levels[a + wide * 4 + 4] + 1) / 2;
                        levels[to + (y * s + x) * 4 + c] = (byte)((upper + lower + 1) / 2);
                    }
            from = to;
            to += s * s * 4;
        }
        return levels;
    }

    public static void Unload(Mesh[] meshes, Texture2D[] textures)
    {
        foreach (Texture2D t in textures) UnloadTexture(t);
        foreach (Mesh m in meshes) UnloadMesh(m);
    }
}
