using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Drawing;

/// <summary>
/// The meshes and textures every primitive is drawn with, made once a window exists. Shared with the plain
/// Raylib-cs comparison program of the bench, so that both draw the very same geometry.
/// </summary>
public static class RenderAssets
{
    public const int ShapeCount = 6;   // box, sphere, cylinder, capsule dome, plane, cone: the engine's shapes in order
    /// <summary>Each shape in full detail, then the same shapes coarser, for primitives only a few pixels across.</summary>
    public const int MeshCount = 2 * ShapeCount;
    private const int SphereRings = 10, SphereSlices = 14, RoundSlices = 14;
    private const int CoarseRings = 6, CoarseSlices = 8;
    // a primitive whose bounding sphere is narrower than this on screen is drawn with the coarse mesh: a round shape's
    // outline then strays from the full one's by under half a pixel (r · (1 − cos(π / 8)) at 8 slices, less for
    // the shape itself, which is smaller than its bounding sphere), while software GL shades a third of the corners
    public const float CoarsePixels = 8f;     // pixels of radius

    /// <summary>One mesh per shape, then one coarser per shape; the capsule's slot holds the dome, drawn twice at the ends of a cylinder.</summary>
    public static Mesh[] CreateMeshes() =>
    [
        GenMeshCube(1f, 1f, 1f),
        Indexed(GenMeshSphere(0.5f, SphereRings, SphereSlices)),
        Indexed(FewerRings(GenMeshCylinder(0.5f, 1f, RoundSlices))),
        Indexed(GenMeshHemiSphere(0.5f, SphereRings / 2, RoundSlices)),
        GenMeshPlane(1f, 1f, 1, 1),
        Indexed(GenMeshCone(0.5f, 1f, RoundSlices)),
        // boxes and planes have no finer detail to give up
        GenMeshCube(1f, 1f, 1f),
        Indexed(GenMeshSphere(0.5f, CoarseRings, CoarseSlices)),
        Indexed(FewerRings(GenMeshCylinder(0.5f, 1f, CoarseSlices))),
        Indexed(GenMeshHemiSphere(0.5f, CoarseRings / 2, CoarseSlices)),
        GenMeshPlane(1f, 1f, 1, 1),
        Indexed(GenMeshCone(0.5f, 1f, CoarseSlices)),
    ];

    /// <summary>
    /// The mesh a shape is drawn with: the coarse one when its bounding sphere of <paramref name="radius"/> metres,
    /// <paramref name="depth"/> metres in front of the eye, is narrower on screen than <see cref="CoarsePixels"/>;
    /// <paramref name="focalPixels"/> is half the view's height over the tangent of half its field of view.
    /// </summary>
    public static int MeshFor(int shape, float radius, float depth, float focalPixels) =>
        shape is not (BoxShape or PlaneShape) && depth > 0f && radius * focalPixels < CoarsePixels * depth ? shape + ShapeCount : shape;

    private const int BoxShape = 0, PlaneShape = 4;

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

    /// <summary>
    /// raylib's cylinder with only the rings of its side that change the picture. Its side is eight rings high; the
    /// normals of the end rings lean (raylib's smoothing takes in the caps), those of the rings between are the same
    /// from ring to ring, and the texture runs evenly along the height, so the rings between the second and the
    /// second-to-last shade exactly as one: dropping them leaves the same picture with less than half the triangles.
    /// The caps, and every corner kept, are raylib's own.
    /// </summary>
    private static unsafe Mesh FewerRings(Mesh source)
    {
        // the side's corners by edge (direction round the axis and texture row, the seam having two) and ring
        var heights = new SortedSet<int>();
        var corners = new Dictionary<(int Angle, int V, int Ring), int>();
        for (int v = 0; v < source.VertexCount; v++)
            if (IsSide(source, v)) heights.Add(Height(source, v));
        int[] rings = heights.ToArray();
        for (int v = 0; v < source.VertexCount; v++)
            if (IsSide(source, v)) corners[(Angle(source, v), Row(source, v), Array.IndexOf(rings, Height(source, v)))] = v;
        var edges = corners.Keys.Select(static k => (k.Angle, k.V)).Distinct().ToList();

        // a ring whose corners have the normals of both rings beside it on every edge adds nothing
        var kept = new List<int> { 0 };
        for (int r = 1; r < rings.Length - 1; r++)
        {
            bool same = edges.All(e => corners.TryGetValue((e.Angle, e.V, r - 1), out int below) && corners.TryGetValue((e.Angle, e.V, r), out int at)
                && corners.TryGetValue((e.Angle, e.V, r + 1), out int above) && SameNormal(source, below, at) && SameNormal(source, at, above));
            if (!same) kept.Add(r);
        }
        kept.Add(rings.Length - 1);

        var triangles = new List<int>();
        var strips = new HashSet<((int, int), (int, int))>();
        for (int t = 0; t < source.TriangleCount; t++)
        {
            int a = 3 * t, b = a + 1, c = a + 2;
            if (!IsSide(source, a))
            {
                // a cap: as raylib made it
                triangles.Add(a); triangles.Add(b); triangles.Add(c);
                continue;
            }
            // the strip of the side between two edges: its quads between kept rings, wound as raylib winds it
            var ea = (Angle(source, a), Row(source, a));
            var eb = (Angle(source, b), Row(source, b)) != ea ? (Angle(source, b), Row(source, b)) : (Angle(source, c), Row(source, c));
            if (!strips.Add((ea, eb)) || !strips.Add((eb, ea))) continue;
            bool outwards = Facing(source, a, b, c);
            for (int k = 0; k + 1 < kept.Count; k++)
            {
                int a0 = corners[(ea.Item1, ea.Item2, kept[k])], a1 = corners[(ea.Item1, ea.Item2, kept[k + 1])];
                int b0 = corners[(eb.Item1, eb.Item2, kept[k])], b1 = corners[(eb.Item1, eb.Item2, kept[k + 1])];
                AddFacing(source, triangles, outwards, a0, b0, b1);
                AddFacing(source, triangles, outwards, a0, b1, a1);
            }
        }

        var mesh = new Mesh(triangles.Count, triangles.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        Span<float> positions = mesh.VerticesAs<float>(), normals = mesh.NormalsAs<float>(), uvs = mesh.TexCoordsAs<float>();
        for (int i = 0; i < triangles.Count; i++)
        {
            int v = triangles[i];
            for (int k = 0; k < 3; k++)
            {
                positions[3 * i + k] = source.Vertices[3 * v + k];
                normals[3 * i + k] = source.Normals[3 * v + k];
            }
            uvs[2 * i] = source.TexCoords[2 * v];
            uvs[2 * i + 1] = source.TexCoords[2 * v + 1];
        }
        UnloadMesh(source);
        return mesh;
    }

    private const float Thousandths = 1000f;

    private static unsafe bool IsSide(Mesh m, int v) => MathF.Abs(m.Normals[3 * v + 1]) < 0.5f;

    // the rings' corners of one edge differ in their last bits: compared to a thousandth
    private static unsafe int Angle(Mesh m, int v) => (int)MathF.Round(MathF.Atan2(m.Vertices[3 * v + 2], m.Vertices[3 * v]) * Thousandths);

    private static unsafe int Row(Mesh m, int v) => (int)MathF.Round(m.TexCoords[2 * v + 1] * Thousandths);

    private static unsafe int Height(Mesh m, int v) => (int)MathF.Round(m.Vertices[3 * v + 1] * Thousandths);

    private static unsafe bool SameNormal(Mesh m, int a, int b) =>
        MathF.Abs(m.Normals[3 * a] - m.Normals[3 * b]) < 1e-6f && MathF.Abs(m.Normals[3 * a + 1] - m.Normals[3 * b + 1]) < 1e-6f
        && MathF.Abs(m.Normals[3 * a + 2] - m.Normals[3 * b + 2]) < 1e-6f;

    // whether the corners a, b, c wind counter-clockwise seen from where the normal at a points
    private static unsafe bool Facing(Mesh m, int a, int b, int c)
    {
        System.Numerics.Vector3 P(int v) => new(m.Vertices[3 * v], m.Vertices[3 * v + 1], m.Vertices[3 * v + 2]);
        System.Numerics.Vector3 n = new(m.Normals[3 * a], m.Normals[3 * a + 1], m.Normals[3 * a + 2]);
        return System.Numerics.Vector3.Dot(System.Numerics.Vector3.Cross(P(b) - P(a), P(c) - P(a)), n) > 0f;
    }

    private static void AddFacing(Mesh m, List<int> into, bool outwards, int a, int b, int c)
    {
        bool wound = Facing(m, a, b, c);
        into.Add(a);
        into.Add(wound == outwards ? b : c);
        into.Add(wound == outwards ? c : b);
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
