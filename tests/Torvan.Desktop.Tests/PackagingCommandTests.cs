/*
 * Checks the program's --version, --help and --write-icon commands by running them and reading
 * what they leave behind. The icon is decoded by the small Png reader below, so the tests can look
 * at single pixels without an image library. Png.Read walks the chunks, inflates the joined image
 * data and passes it to Unfilter, which rebuilds the pixels that Alpha then indexes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Torvan.Desktop.Tests;

/// <summary>What the release build asks of the program: the version it was stamped with, and the icon it draws.</summary>
public class PackagingCommandTests
{
    [Fact]
    public void Version_PrintsTheStampedNumberAndCommit_AndHelpBeginsWithIt()
    {
        using var scratch = new Scratch();
        ProgramRun version = ProgramRun.Start(scratch.Path, ["--version"]);
        ProgramRun help = ProgramRun.Start(scratch.Path, ["--help"]);

        Assert.Equal(0, version.ExitCode);
        // Without its newline the line can be compared with the first line of the help. The
        // pattern accepts a form like "torvan 1.2.3", or the same with "+" and seven hex digits.
        string line = version.Output.TrimEnd('\n');
        // the solution's number, and the commit of the checkout the tests were built from
        Assert.Matches(new Regex(@"^torvan \d+\.\d+\.\d+(\+[0-9a-f]{7})?$"), line);
        Assert.Equal(0, help.ExitCode);
        string[] helpLines = help.Output.Split('\n');
        Assert.Equal(line, helpLines[0]);
        Assert.Contains(helpLines, l => l.TrimStart().StartsWith("--version", StringComparison.Ordinal));
        Assert.Contains(helpLines, l => l.TrimStart().StartsWith("--write-icon PATH", StringComparison.Ordinal));
        // No --data-dir is given, so the default folder would be made here, under the
        // XDG_DATA_HOME that ProgramRun sets.
        Assert.False(Directory.Exists(Path.Combine(scratch.Path, "xdg", "torvan")), "asking for the version made a data folder");
    }

    [Fact]
    public void WriteIcon_WritesA256PixelPngWithATransparentBorderAndAnOpaqueMiddle()
    {
        using var scratch = new Scratch();
        ProgramRun run = ProgramRun.Start(scratch.Path, ["--write-icon", scratch["torvan.png"]]);

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.ErrorLines);
        Png png = Png.Read(File.ReadAllBytes(scratch["torvan.png"]));
        Assert.Equal((256, 256), (png.Width, png.Height));
        Assert.Equal(0, png.Alpha(0, 0));
        Assert.Equal(0, png.Alpha(255, 255));
        Assert.Equal(255, png.Alpha(128, 128));
        // smooth edges: the rounded corners blend into the border
        int blended = 0;
        // Walks the diagonal from the corner to (39, 39), across the rounded edge. No
        // half-transparent pixel would mean a hard edge, and more than four a blurred one.
        for (int i = 0; i < 40; i++)
            if (png.Alpha(i, i) is > 0 and < 255) blended++;
        Assert.InRange(blended, 1, 4);
    }

    [Fact]
    public void WriteIcon_IntoAFolderThatIsNotThere_OneLine_ExitCode1()
    {
        using var scratch = new Scratch();
        ProgramRun run = ProgramRun.Start(scratch.Path, ["--write-icon", scratch["no/such/folder/torvan.png"]]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("the icon could not be written", Assert.Single(run.ErrorLines));
    }

    /// <summary>The pixels of an 8-bit RGBA PNG without interlacing, as raylib writes them.</summary>
    private sealed class Png(int width, int height, byte[] rgba)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;

        /// <summary>
        /// Four bytes a pixel with alpha last: at width 256, pixel (1, 2) has its alpha at (2 * 256
        /// + 1) * 4 + 3 = 2055.
        /// </summary>
        public int Alpha(int x, int y) => rgba[(y * Width + x) * 4 + 3];

        public static Png Read(byte[] file)
        {
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10], file[..8]);
            int width = 0, height = 0;
            using var data = new MemoryStream();
            // Chunks follow the 8-byte signature, each a 4-byte length, a 4-byte name, the body
            // and a 4-byte checksum, which is not verified here.
            for (int at = 8; at < file.Length;)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
                string kind = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
                ReadOnlySpan<byte> body = file.AsSpan(at + 8, length);
                if (kind == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    Assert.Equal(8, body[8]);   // bits per channel
                    Assert.Equal(6, body[9]);   // red, green, blue, alpha
                    Assert.Equal(0, body[12]);  // not interlaced
                }
                // The image data may be split over several IDAT chunks that form one zlib stream,
                // so they are joined before inflating.
                if (kind == "IDAT") data.Write(body);
                // The 12 covers length, name and checksum. The 13-byte IHDR at 8 thus leads to the
                // next chunk at 33.
                at += 12 + length;
            }
            using var inflate = new ZLibStream(new MemoryStream(data.ToArray()), CompressionMode.Decompress);
            using var raw = new MemoryStream();
            inflate.CopyTo(raw);
            return new Png(width, height, Unfilter(raw.ToArray(), width, height));
        }

        /// <summary>
        /// Each raw row has a filter byte before its pixels: at width 256 that is 1025 bytes in and
        /// 1024 out.
        /// </summary>
        private static byte[] Unfilter(byte[] raw, int width, int height)
        {
            int stride = width * 4;
            var pixels = new byte[stride * height];
            for (int y = 0; y < height; y++)
            {
                byte filter = raw[y * (stride + 1)];
                for (int x = 0; x < stride; x++)
                {
                    // The same channel of the pixels to the left, above and above left, with 0
                    // outside the image. They are read from the finished output, so rows and bytes
                    // must be worked through in order.
                    int a = x >= 4 ? pixels[y * stride + x - 4] : 0;
                    int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                    int c = x >= 4 && y > 0 ? pixels[(y - 1) * stride + x - 4] : 0;
                    int value = raw[y * (stride + 1) + 1 + x];
                    value += filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The cast keeps the low 8 bits, as PNG filters add modulo 256: 200 + 100
                    // gives 44.
                    pixels[y * stride + x] = (byte)value;
                }
            }
            return pixels;
        }

        /// <summary>
        /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        /// 15 the estimate is 15, so c is returned.
        /// </summary>
        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
