using System.Numerics;
using Torvan.Engine;

namespace Torvan.Raylib.Rendering;

// static scenery: a static group turned once into chunks of primitives with their instances made
public sealed partial class SceneRenderer
{
    /// <summary>
    /// What the renderer made of a static group: its primitives in the order of the walk, each with its bounds, its
    /// chunk and its instances ready for the instanced shader (none for those drawn one by one), and the chunks.
    /// </summary>
    private sealed class StaticScenery(int build, MeshDraw[] meshes, StaticPrim[] prims, Matrix4x4[] instances, int[] instanceBatches, StaticChunk[] chunks)
    {
        public readonly int Build = build;
        public readonly MeshDraw[] Meshes = meshes;
        public readonly StaticPrim[] Prims = prims;
        public readonly Matrix4x4[] Instances = instances;
        public readonly int[] InstanceBatches = instanceBatches;
        public readonly StaticChunk[] Chunks = chunks;
        public readonly bool[] ChunkInView = new bool[chunks.Length];
    }

    private readonly record struct StaticPrim(Vector3 Centre, float Radius, bool Translucent, int Chunk, int FirstInstance, int Instances);

    /// <summary>A sphere round the primitives of about one block.</summary>
    private readonly record struct StaticChunk(Vector3 Centre, float Radius);

    private StaticScenery SceneryOf(StaticGroup group)
    {
        if (group.RendererState is StaticScenery made && made.Build == group.Build) return made;
        StaticScenery scenery = BuildScenery(group);
        group.RendererState = scenery;
        return scenery;
    }

    // each primitive goes to the cell of its centre; those wider than half a cell share a chunk per cell of their own,
    // so that a long road does not make the buildings beside it count as always in view
    private StaticScenery BuildScenery(StaticGroup group)
    {
        MeshDraw[] meshes = group.Meshes.ToArray();
        var prims = new StaticPrim[meshes.Length];
        var instances = new List<Matrix4x4>(meshes.Length);
        var batches = new List<int>(meshes.Length);
        var cells = new Dictionary<(int X, int Z, bool Wide), int>();
        var bounds = new List<(Vector3 Min, Vector3 Max)>();
        for (int k = 0; k < meshes.Length; k++)
        {
            ref readonly MeshDraw m = ref meshes[k];
            var key = ((int)MathF.Floor(m.Center.X / ChunkSize), (int)MathF.Floor(m.Center.Z / ChunkSize), m.Radius > ChunkSize / 2f);
            Vector3 min = m.Center - new Vector3(m.Radius), max = m.Center + new Vector3(m.Radius);
            if (!cells.TryGetValue(key, out int chunk))
            {
                cells[key] = chunk = bounds.Count;
                bounds.Add((min, max));
            }
            bounds[chunk] = (Vector3.Min(bounds[chunk].Min, min), Vector3.Max(bounds[chunk].Max, max));
            int first = instances.Count;
            if (Batchable(m.Renderer.Material)) AddInstances(m, instances, batches);
            prims[k] = new StaticPrim(m.Center, m.Radius, m.Renderer.Material.Color.A < 0.999f, chunk, first, instances.Count - first);
        }
        var chunks = bounds.Select(static b => new StaticChunk((b.Min + b.Max) / 2f, Vector3.Distance(b.Min, b.Max) / 2f)).ToArray();
        return new StaticScenery(group.Build, meshes, prims, instances.ToArray(), batches.ToArray(), chunks);
    }

    // the instances Batch adds for one primitive (a capsule is three), made once
    private void AddInstances(in MeshDraw item, List<Matrix4x4> instances, List<int> batches)
    {
        Engine.Material material = item.Renderer.Material;
        int texture = TextureOf(material);
        Vector2 tiling = texture == 0 ? Vector2.One : material.TextureScale;
        float rgb = PackRgb(material.Color);
        int emissive = material.Emissive ? 1 : 0;
        void Add(PrimitiveShape shape, in Matrix4x4 world)
        {
            instances.Add(Instance(world, tiling, rgb));
            batches.Add(BatchIndex((int)shape, texture, emissive));
        }
        switch (item.Renderer.Shape)
        {
            case PrimitiveShape.Cylinder:
            case PrimitiveShape.Cone:
                Add(item.Renderer.Shape, CenteredUpright * item.World);
                break;
            case PrimitiveShape.Capsule:
                Add(PrimitiveShape.Cylinder, CapsuleBody * item.World);
                Add(PrimitiveShape.Capsule, CapsuleTop * item.World);
                Add(PrimitiveShape.Capsule, CapsuleBottom * item.World);
                break;
            default:
                Add(item.Renderer.Shape, item.World);
                break;
        }
    }
}
