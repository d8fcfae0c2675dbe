using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Everything a host hands the game for one frame: the controls held and tapped (the action map's among them), the
/// keys and buttons that went down, the device used last, the pointer, the sticks, the window size, typed text,
/// whether the app is in the background, and the frame time. Two runtimes that start
/// alike and are given the same frames run alike, which is what a replay rests on.
/// </summary>
public sealed class InputFrame
{
    public required float FrameTime { get; init; }
    public required Vector2 ScreenSize { get; init; }
    public required Vector2 PointerPosition { get; init; }
    public required bool PointerHeld { get; init; }
    public required bool PointerTapped { get; init; }
    public required Vector2 Move { get; init; }
    public required Vector2 Look { get; init; }
    public required bool Paused { get; init; }
    public required IReadOnlyList<string> Held { get; init; }
    public required IReadOnlyList<string> Taps { get; init; }
    public required string Text { get; init; }

    /// <summary>The keys and pad buttons that went down (a page waiting for a new binding reads them).</summary>
    public IReadOnlyList<InputBinding> DevicePresses { get; init; } = [];

    /// <summary>The device the player used last, as the frame ran.</summary>
    public InputDevice LastDevice { get; init; }

    /// <summary>What the host has written for the frame about to run, taken just before it runs.</summary>
    internal static InputFrame Capture(Runtime runtime, float frameTime)
    {
        InputState input = runtime.Input;
        return new InputFrame
        {
            FrameTime = frameTime,
            ScreenSize = input.ScreenSize,
            PointerPosition = input.PointerPosition,
            PointerHeld = input.PointerHeld,
            PointerTapped = input.PointerTapPending,
            Move = input.Move,
            Look = input.Look,
            Paused = runtime.Platform.IsPaused,
            Held = input.HeldControls.Order(StringComparer.Ordinal).ToArray(),
            Taps = input.PendingTaps.Order(StringComparer.Ordinal).ToArray(),
            Text = input.TypedText,
            DevicePresses = input.DevicePresses.ToArray(),
            LastDevice = input.LastDevice,
        };
    }

    /// <summary>Writes this frame into <paramref name="runtime"/> as its host would, in place of whatever was there.</summary>
    public void WriteInto(Runtime runtime)
    {
        // the host reports the focus before it polls the input
        runtime.Platform.NotifyPaused(Paused);
        runtime.Input.SetHostState(this);
    }
}
