using System.Numerics;
using System.Runtime.InteropServices;

namespace Torvan.Raylib.Drawing;

/// <summary>
/// What the window's 3D views held, frame after frame, in raylib's space: the view, the light and fog, the sky,
/// every opaque primitive as an instance ready for the instanced shader (with a sphere round it for culling) and
/// the particles. A frame of the window may come after one of the minimap's picture, drawn into its texture, which
/// the window frame then shows in the map's square. Written by --bench-window, read by the plain Raylib-cs
/// comparison program (bench/RawRaylib), which shares this file.
/// </summary>
public static class DrawRecording
{
    private const uint Magic = 0x52445654;   // "TVDR"
    private const int Version = 2;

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

    public sealed class Writer : IDisposable
    {
        private readonly FileStream _file;

        public Writer(string path)
        {
            _file = File.Create(path);
            Span<int> head = [(int)Magic, Version];
            _file.Write(MemoryMarshal.AsBytes(head));
        }

        public void Write(FrameHeader header, ReadOnlySpan<Instance> instances, ReadOnlySpan<Cube> cubes)
        {
            header.Instances = instances.Length;
            header.Cubes = cubes.Length;
            _file.Write(MemoryMarshal.AsBytes(new ReadOnlySpan<FrameHeader>(ref header)));
            _file.Write(MemoryMarshal.AsBytes(instances));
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
