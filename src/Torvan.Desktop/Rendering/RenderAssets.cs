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

    private static Texture2D MakeTexture(byte[] pixels)
    {
        Image image = GenImageColor(ProceduralTextures.Size, ProceduralTextures.Size, Color.White);
        Texture2D texture = LoadTextureFromImage(image);
        UnloadImage(image);
        UpdateTexture(texture, pixels);
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    public static void Unload(Mesh[] meshes, Texture2D[] textures)
    {
        foreach (Texture2D t in textures) UnloadTexture(t);
        foreach (Mesh m in meshes) UnloadMesh(m);
    }
}
