using System.Numerics;
using System.Runtime.InteropServices;

namespace Torvan.Raylib.Drawing;

/// <summary>
/// What the window's 3D views showed, frame after frame, in raylib's space: the view, the light and fog, the sky,
/// every opaque primitive in view as an instance ready for the instanced shader (with a sphere round it for culling)
/// and the particles. A frame of the window may come after one of the minimap's picture, drawn into its texture,
/// which the window frame then shows in the map's square. Written by --bench-window, read by the plain Raylib-cs
/// comparison program (bench/RawRaylib), which shares this file: a primitive the plain program would cull is not
/// written at all (<see cref="ViewVolume"/>), so a recording holds only what gets drawn.
/// </summary>
public static class DrawRecording
{
    private const uint Magic = 0x52445654;   // "TVDR"
    private const int Version = 3;

    /// <summary>Where a recorded view was drawn.</summary>
    public const int WindowTarget = 0, MinimapTarget = 1;

    /// <summary>Side of the minimap's square texture (pixels), as the window draws it.</summary>
    public const int MinimapTextureSize = 256;

    [StructLayout(LayoutKind.Sequential)]
    public struct FrameHeader
    {
        public Vector3 Eye, Target, Up;
        public float Fov, Near, Far;
        public Vector3 LightDirection, LightColor, Ambient, FogColor;
        public Vector2 Fog;
        public uint Sky, SkyLow, Haze;    // RGBA, red in the lowest byte: overhead, at the horizon, and the clear colour
        public int SkyBottom;             // pixels of sky from the top
        public int Width, Height;
        public int DrawnInto;             // WindowTarget or MinimapTarget
        public Vector4 Map;               // a window frame's minimap square (x, y, width, height), zero without one
        public int Instances, Cubes;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Instance
    {
        public int Shape, Texture, Emissive;
        public Vector3 Centre;
        public float Radius;
        public Matrix4x4 Matrix;          // as the instanced shader takes it
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Cube
    {
        public Vector3 Position;
        public float Size;
        public uint Color;
    }

    public sealed class Frame(FrameHeader header, Instance[] instances, Cube[] cubes)
    {
        public readonly FrameHeader Header = header;
        public readonly Instance[] Instances = instances;
        public readonly Cube[] Cubes = cubes;
    }

    /// <summary>
    /// The part of space a recorded frame's view shows, between its near and far planes: the one test that decides
    /// both which primitives a recording keeps and which the plain program draws.
    /// </summary>
    public readonly struct ViewVolume
    {
        private readonly Vector3 _eye, _forward, _right, _up;
        private readonly float _near, _far, _tanX, _tanY, _secX, _secY;

        public ViewVolume(in FrameHeader h)
        {
            _eye = h.Eye;
            _forward = Vector3.Normalize(h.Target - h.Eye);
            _right = Vector3.Normalize(Vector3.Cross(_forward, h.Up));
            _up = h.Up;
            _near = h.Near;
            _far = h.Far;
            _tanY = MathF.Tan(h.Fov * MathF.PI / 360f);
            _tanX = _tanY * h.Width / h.Height;
            _secY = MathF.Sqrt(1f + _tanY * _tanY);
            _secX = MathF.Sqrt(1f + _tanX * _tanX);
        }

        public Vector3 Forward => _forward;

        /// <summary>Distance of a point in front of the eye, along the view.</summary>
        public float Depth(Vector3 point) => Vector3.Dot(point - _eye, _forward);

        /// <summary>Whether any of the sphere can be in view.</summary>
        public bool Sees(Vector3 centre, float radius)
        {
            Vector3 d = centre - _eye;
            float z = Vector3.Dot(d, _forward);
            if (z < _near - radius || z > _far + radius) return false;
            if (MathF.Abs(Vector3.Dot(d, _right)) - z * _tanX > radius * _secX) return false;
            return MathF.Abs(Vector3.Dot(d, _up)) - z * _tanY <= radius * _secY;
        }
    }

    public sealed class Writer : IDisposable
    {
        private readonly FileStream _file;
        // the frame's instances in view; grown once, reused every frame
        private Instance[] _seen = new Instance[1024];

        public Writer(string path)
        {
            _file = File.Create(path);
            Span<int> head = [(int)Magic, Version];
            _file.Write(MemoryMarshal.AsBytes(head));
        }

        /// <summary>Writes one frame, leaving out the instances its view does not show.</summary>
        public void Write(FrameHeader header, ReadOnlySpan<Instance> instances, ReadOnlySpan<Cube> cubes)
        {
            var view = new ViewVolume(header);
            if (_seen.Length < instances.Length) _seen = new Instance[instances.Length];
            int seen = 0;
            foreach (ref readonly Instance instance in instances)
                if (view.Sees(instance.Centre, instance.Radius)) _seen[seen++] = instance;
            header.Instances = seen;
            header.Cubes = cubes.Length;
            _file.Write(MemoryMarshal.AsBytes(new ReadOnlySpan<FrameHeader>(ref header)));
            _file.Write(MemoryMarshal.AsBytes(_seen.AsSpan(0, seen)));
            _file.Write(MemoryMarshal.AsBytes(cubes));
        }

        public void Dispose() => _file.Dispose();
    }

    public static List<Frame> Read(string path)
    {
        using FileStream file = File.OpenRead(path);
        Span<int> head = stackalloc int[2];
        file.ReadExactly(MemoryMarshal.AsBytes(head));
        if ((uint)head[0] != Magic || head[1] != Version) throw new InvalidDataException($"{path} is not a draw recording of this version");
        var frames = new List<Frame>();
        FrameHeader header = default;
        while (file.Read(MemoryMarshal.AsBytes(new Span<FrameHeader>(ref header))) == Marshal.SizeOf<FrameHeader>())
        {
            var instances = new Instance[header.Instances];
            var cubes = new Cube[header.Cubes];
            file.ReadExactly(MemoryMarshal.AsBytes(instances.AsSpan()));
            file.ReadExactly(MemoryMarshal.AsBytes(cubes.AsSpan()));
            frames.Add(new Frame(header, instances, cubes));
        }
        return frames;
    }
}
