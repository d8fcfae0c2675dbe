using System.Globalization;
using Torvan.Engine;

namespace Torvan.Tools.Soak;

/// <summary>
/// A soak of a running game: the random player's input before every frame, the watch's rules after it, until
/// the frames are played or the first fault. The host steps the frame, so full-screen ads and recording work as
/// they do in any run.
/// </summary>
public sealed class Soak
{
    private readonly Runtime _runtime;
    private long _framesRun;

    /// <param name="watch">made before the first scene loaded (see <see cref="SoakWatch"/>)</param>
    public Soak(Runtime runtime, int seed, SoakWatch watch)
    {
        _runtime = runtime;
        Watch = watch;
        Player = new SoakPlayer(runtime, seed, watch.Controls);
    }

    public SoakWatch Watch { get; }
    public SoakPlayer Player { get; }

    /// <summary>Frames finished so far; read from another thread by a host that looks out for a frame that never ends.</summary>
    public long FramesRun => Interlocked.Read(ref _framesRun);

    /// <summary>
    /// Plays up to <paramref name="frames"/> frames. <paramref name="stepFrame"/> runs one frame of the given
    /// length, calling the given input writer first unless something of the host's covers the game. The first
    /// fault found, else null.
    /// </summary>
    public SoakFault? Run(int frames, Action<float, Action> stepFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            float frameTime = Player.NextFrameTime();
            try { stepFrame(frameTime, Player.Write); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return Watch.FrameThrew(e);
            }
            Interlocked.Increment(ref _framesRun);
            if (Watch.AfterFrame() is { } fault) return fault;
        }
        return null;
    }

    /// <summary>One line on what the soak went through.</summary>
    public string Summary()
    {
        string visits = string.Join(", ", Watch.Visits.OrderBy(v => v.Key, StringComparer.Ordinal)
            .Select(v => string.Create(CultureInfo.InvariantCulture, $"{v.Key} ×{v.Value.Count} ({v.Value.Seconds:0} s)")));
        return string.Create(CultureInfo.InvariantCulture,
            $"{FramesRun} frames, {Player.Time:0} s of play; scenes: {(visits.Length > 0 ? visits : "none")}; "
            + $"longest wait without a control: {Watch.LongestWait:0.0} s ({(Watch.LongestWaitScene.Length > 0 ? Watch.LongestWaitScene : "none")}); "
            + $"{_runtime.Roots.Count} root objects at the end");
    }
}
