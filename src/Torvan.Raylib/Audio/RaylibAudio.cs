using System.Runtime.InteropServices;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Audio;

/// <summary>Opens the sound device for the window host; without one the game runs on the silent backend.</summary>
public static class RaylibAudio
{
    public const string NoDeviceNotice = "No sound device found; the game runs without sound.";

    /// <summary>
    /// Opens the default sound device. Without one, returns a silent backend that writes one info line to the
    /// runtime's log. The sound library's own complaints about a missing device are kept off the console;
    /// <paramref name="traceLevel"/> is raylib's log level afterwards.
    /// </summary>
    public static IAudioBackend Open(TraceLogLevel traceLevel = TraceLogLevel.Warning)
    {
        SetTraceLogLevel(TraceLogLevel.None);
        using (QuietStandardError.Begin()) InitAudioDevice();
        SetTraceLogLevel(traceLevel);
        if (!IsAudioDeviceReady()) return new SilentAudioBackend(NoDeviceNotice);
        return new RaylibAudioBackend();
    }

    // ALSA writes a screenful to stderr when there is no card; the game says it once, in its own words
    private sealed class QuietStandardError : IDisposable
    {
        private const int StandardError = 2;
        private const int WriteOnly = 1;
        private readonly int _saved = -1;

        private QuietStandardError()
        {
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                int devNull = open("/dev/null", WriteOnly);
                if (devNull < 0) return;
                _saved = dup(StandardError);
                if (_saved >= 0) dup2(devNull, StandardError);
                close(devNull);
            }
            catch (DllNotFoundException) { _saved = -1; }
            catch (EntryPointNotFoundException) { _saved = -1; }
        }

        public static QuietStandardError Begin() => new();

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, StandardError);
            close(_saved);
        }

        [DllImport("libc", EntryPoint = "open")] private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
        [DllImport("libc", EntryPoint = "dup")] private static extern int dup(int fd);
        [DllImport("libc", EntryPoint = "dup2")] private static extern int dup2(int from, int to);
        [DllImport("libc", EntryPoint = "close")] private static extern int close(int fd);
    }
}
