using System.Buffers.Binary;
using Torvan.Engine;
using Torvan.Raylib.Input;

namespace Torvan.Desktop.Tests;

/// <summary>
/// A pad button pressed and let go between two frames, which raylib's once-a-frame read of the pad misses, is found
/// in the kernel's input events and handed on as a tap; a press raylib saw, one still held, a key repeat or a
/// keyboard's key is not.
/// </summary>
public sealed class MissedPadPressesTests
{
    private const ushort Sync = 0, KeyEvent = 1, AbsEvent = 3;
    private const ushort BtnSouth = 0x130, BtnWest = 0x134, BtnDpadUp = 0x220, KeyA = 30;

    /// <summary>Kernel input events as the device hands them over: a timeval, type, code and value.</summary>
    private static byte[] Events(params (ushort Type, ushort Code, int Value)[] events)
    {
        var bytes = new byte[events.Length * MissedPadPresses.EventBytes];
        for (int i = 0; i < events.Length; i++)
        {
            Span<byte> e = bytes.AsSpan(i * MissedPadPresses.EventBytes, MissedPadPresses.EventBytes);
            BinaryPrimitives.WriteInt64LittleEndian(e, 1_700_000_000 + i);
            BinaryPrimitives.WriteUInt16LittleEndian(e[16..], events[i].Type);
            BinaryPrimitives.WriteUInt16LittleEndian(e[18..], events[i].Code);
            BinaryPrimitives.WriteInt32LittleEndian(e[20..], events[i].Value);
        }
        return bytes;
    }

    public static TheoryData<string, byte[], PadButton, bool, bool> Cases => new()
    {
        // what came since the last frame, the button asked about, whether raylib saw it → a tap handed on
        { "a whole press of West", Events((KeyEvent, BtnWest, 1), (Sync, 0, 0), (KeyEvent, BtnWest, 0), (Sync, 0, 0)), PadButton.West, false, true },
        { "a whole press of South, for the menus", Events((KeyEvent, BtnSouth, 1), (KeyEvent, BtnSouth, 0)), PadButton.South, false, true },
        { "a whole d-pad press", Events((KeyEvent, BtnDpadUp, 1), (KeyEvent, BtnDpadUp, 0)), PadButton.DpadUp, false, true },
        { "a press raylib saw", Events((KeyEvent, BtnWest, 1), (KeyEvent, BtnWest, 0)), PadButton.West, true, false },
        { "a press still held", Events((KeyEvent, BtnWest, 1), (AbsEvent, 0, 120)), PadButton.West, false, false },
        { "a release of a press raylib saw last frame", Events((KeyEvent, BtnWest, 0)), PadButton.West, false, false },
        { "a key repeat while held", Events((KeyEvent, BtnWest, 2), (KeyEvent, BtnWest, 0)), PadButton.West, false, false },
        { "another button's press", Events((KeyEvent, BtnSouth, 1), (KeyEvent, BtnSouth, 0)), PadButton.West, false, false },
        { "a keyboard's key", Events((KeyEvent, KeyA, 1), (KeyEvent, KeyA, 0)), PadButton.West, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PressBetweenTwoFrames_IsHandedOnAsATap_OnlyWhenRaylibMissedIt(string what, byte[] events, PadButton button, bool raylibSaw, bool tap)
    {
        var counter = new MissedPadPresses();
        counter.Count(events);
        Assert.True(counter.Missed(button, raylibSaw) == tap, $"{what}: a tap of {button} {(tap ? "was expected" : "was not expected")}");
    }

    [Fact]
    public void PressSplitOverTwoReads_StillCounts_AndTheNextFrameForgetsIt()
    {
        var counter = new MissedPadPresses();
        byte[] both = Events((KeyEvent, BtnWest, 1), (KeyEvent, BtnWest, 0));
        counter.Count(both.AsSpan(0, MissedPadPresses.EventBytes));
        counter.Count(both.AsSpan(MissedPadPresses.EventBytes));
        Assert.True(counter.Missed(PadButton.West, raylibSawTheButton: false));

        // a frame with nothing read: the press was the last frame's
        counter.Collect();
        Assert.False(counter.Missed(PadButton.West, raylibSawTheButton: false));
    }
}
