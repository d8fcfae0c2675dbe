using System.Numerics;
using Torvan.Engine;
using Torvan.Raylib.Drawing;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

// culling, the front-to-back order and the instanced batches of a frame
public sealed partial class SceneRenderer
{
    // the queue's primitives are numbered from 0, static ones in view as ~index; each static group's primitives enter
    // the order where the walk met the group, so that the order (and with it what wins between two surfaces at the
    // same depth) is the one of the plain walk
    private int CullAndSort(in Frustum frustum)
    {
        ReadOnlySpan<MeshDraw> meshes = _queue.Meshes;
        IReadOnlyList<StaticGroup> groups = _queue.StaticGroups;
        int items = meshes.Length;
        for (int g = 0; g < groups.Count; g++) items += SceneryOf(groups[g]).Prims.Length;
        if (_order.Length < items)
        {
            _order = new int[items * 2];
            _keys = new int[items * 2];
        }
        _staticInView.Clear();
        int count = 0, next = 0;
        for (int g = 0; g < groups.Count; g++)
        {
            count = CullMeshes(frustum, meshes, next, groups[g].MeshIndex, count);
            next = groups[g].MeshIndex;
            count = CullScenery(frustum, SceneryOf(groups[g]), count);
        }
        count = CullMeshes(frustum, meshes, next, meshes.Length, count);
        Array.Sort(_keys, _order, 0, count);
        return count;
    }

    private int CullMeshes(in Frustum frustum, ReadOnlySpan<MeshDraw> meshes, int from, int to, int count)
    {
        for (int i = from; i < to; i++)
        {
            ref readonly MeshDraw m = ref meshes[i];
            if (!frustum.Sees(m.Center, m.Radius)) continue;
            _keys[count] = SortKey(frustum, m.Center, m.Radius, m.Renderer.Material.Color.A < 0.999f);
            _order[count] = i;
            count++;
        }
        return count;
    }

    // whole chunks out of view first, then the primitives of those in view one by one
    private int CullScenery(in Frustum frustum, StaticScenery scenery, int count)
    {
        for (int c = 0; c < scenery.Chunks.Length; c++)
            scenery.ChunkInView[c] = frustum.Sees(scenery.Chunks[c].Centre, scenery.Chunks[c].Radius);
        StaticPrim[] prims = scenery.Prims;
        for (int k = 0; k < prims.Length; k++)
        {
            ref readonly StaticPrim p = ref prims[k];
            if (!scenery.ChunkInView[p.Chunk] || !frustum.Sees(p.Centre, p.Radius)) continue;
            _keys[count] = SortKey(frustum, p.Centre, p.Radius, p.Translucent);
            _order[count] = ~_staticInView.Count;
            _staticInView.Add((scenery, k));
            count++;
        }
        return count;
    }

    // opaque front to back, so that hidden surfaces fail the depth test before shading (software GL spends most of
    // its time on pixels); translucent ones after them, back to front
    private static int SortKey(in Frustum frustum, Vector3 centre, float radius, bool translucent)
    {
        float distance = MathF.Max(0f, frustum.Depth(centre) - radius);
        int bucket = Math.Min((int)(distance * 4f), (1 << 20) - 1);   // quarter metres
        return translucent ? (1 << 21) | ((1 << 20) - 1 - bucket) : bucket;
    }

    private int TextureOf(Engine.Material material) =>
        material.Texture.Length > 0 && _textureIndex.TryGetValue(material.Texture, out int index) ? index : 0;

    private static bool Batchable(Engine.Material material) =>
        material.Color.A >= 0.999f && material.TextureOffset == Vector2.Zero;

    // a primitive a few pixels across is drawn with the coarse meshes (see RenderAssets.CoarsePixels); boxes and planes have none
    private bool Coarse(in Frustum frustum, Vector3 centre, float radius) =>
        RenderAssets.MeshFor((int)PrimitiveShape.Sphere, radius, frustum.Depth(centre), _focalPixels) != (int)PrimitiveShape.Sphere;

    // what moves (people, cars) is drawn in less detail the smaller it is on screen; up close, in full
    private PrimitiveDetail DetailOf(in Frustum frustum, Vector3 centre, float radius) =>
        ScreenDetail.Of(radius, frustum.Depth(centre), _focalPixels);

    private void Batch(in MeshDraw item, PrimitiveDetail level)
    {
        Engine.Material material = item.Renderer.Material;
        int texture = TextureOf(material);
        Vector2 tiling = texture == 0 ? Vector2.One : material.TextureScale;
        float rgb = PackRgb(material.Color);
        int emissive = material.Emissive ? 1 : 0;
        int detail = level == PrimitiveDetail.Full ? 0 : RenderAssets.ShapeCount;
        if (item.Renderer.Shape is PrimitiveShape.Box or PrimitiveShape.Plane) detail = 0;
        switch (item.Renderer.Shape)
        {
            case PrimitiveShape.Cylinder:
            case PrimitiveShape.Cone:
                Used(BatchIndex((int)item.Renderer.Shape + detail, texture, emissive)).Add(Instance(CenteredUpright * item.World, tiling, rgb));
                break;
            case PrimitiveShape.Capsule when level == PrimitiveDetail.Fewer:
                Used(BatchIndex((int)PrimitiveShape.Cylinder + detail, texture, emissive)).Add(Instance(CenteredUpright * item.World, tiling, rgb));
                break;
            case PrimitiveShape.Capsule:
                Used(BatchIndex((int)PrimitiveShape.Cylinder + detail, texture, emissive)).Add(Instance(CapsuleBody * item.World, tiling, rgb));
                InstanceBatch caps = Used(BatchIndex((int)PrimitiveShape.Capsule + detail, texture, emissive));
                caps.Add(Instance(CapsuleTop * item.World, tiling, rgb));
                caps.Add(Instance(CapsuleBottom * item.World, tiling, rgb));
                break;
            default:
                Used(BatchIndex((int)item.Renderer.Shape + detail, texture, emissive)).Add(Instance(item.World, tiling, rgb));
                break;
        }
    }

    private void AddReady(StaticScenery scenery, int k, bool coarse)
    {
        ref readonly StaticPrim p = ref scenery.Prims[k];
        for (int i = p.FirstInstance; i < p.FirstInstance + p.Instances; i++)
        {
            int batch = scenery.InstanceBatches[i];
            Used(coarse ? _coarseOf[batch] : batch).Add(scenery.Instances[i]);
        }
    }

    private int BatchIndex(int mesh, int texture, int emissive) => (mesh * (_textures.Length + 1) + texture) * 2 + emissive;

    // the batch of the same shape, texture and glow with the coarse mesh (a box's or a plane's own)
    private int[] CoarseBatches()
    {
        var coarse = new int[_batches.Length];
        for (int batch = 0; batch < coarse.Length; batch++)
        {
            int mesh = batch / 2 / (_textures.Length + 1);
            coarse[batch] = mesh >= RenderAssets.ShapeCount || (PrimitiveShape)mesh is PrimitiveShape.Box or PrimitiveShape.Plane
                ? batch : batch + RenderAssets.ShapeCount * (_textures.Length + 1) * 2;
        }
        return coarse;
    }

    private InstanceBatch Used(int index)
    {
        InstanceBatch batch = _batches[index] ??= new InstanceBatch(
            index / 2 / (_textures.Length + 1), index / 2 % (_textures.Length + 1), index % 2 == 1);
        if (batch.Count == 0) _usedBatches.Add(batch);
        return batch;
    }

    private int FlushBatches()
    {
        int calls = _usedBatches.Count;
        for (int i = 0; i < _usedBatches.Count; i++)
        {
            InstanceBatch batch = _usedBatches[i];
            _instanced.SetEmissive(batch.Emissive ? 1f : 0f);
            DrawMeshInstanced(_meshes[batch.Mesh], _instanced.Materials[batch.Texture], batch.Transforms, batch.Count);
            batch.Count = 0;
        }
        _usedBatches.Clear();
        return calls;
    }

    // the bottom row of an affine matrix is always (0, 0, 0, 1): it carries the instance's own values
    private static Matrix4x4 Instance(in Matrix4x4 engineWorld, Vector2 tiling, float rgb)
    {
        Matrix4x4 m = Handedness.MirrorX(engineWorld);
        m.M14 = tiling.X;
        m.M24 = tiling.Y;
        m.M34 = rgb;
        return Matrix4x4.Transpose(m);
    }

    // 0xRRGGBB as a float: exact, floats hold whole numbers up to 2^24
    private static float PackRgb(Engine.Color c)
    {
        Raylib_cs.Color b = RaylibConvert.ToRaylib(c);
        return b.R * 65536f + b.G * 256f + b.B;
    }

    /// <summary>Opaque primitives of one mesh, texture and glow, gathered for one instanced draw.</summary>
    private sealed class InstanceBatch(int mesh, int texture, bool emissive)
    {
        public readonly int Mesh = mesh;
        public readonly int Texture = texture;
        public readonly bool Emissive = emissive;
        // room for a crowd from the start: growing it in play allocates in the frame it grows
        public Matrix4x4[] Transforms = new Matrix4x4[256];
        public int Count;

        public void Add(in Matrix4x4 instance)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = instance;
        }
    }
}
