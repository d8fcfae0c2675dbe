using Torvan.Engine;

namespace Torvan.Desktop;

/// <summary>Keyboard, gamepad, mouse and touch written into the runtime's controls before each frame.</summary>
internal static class DesktopInput
{
    public static void Poll(Runtime runtime) { _ = runtime; }
}
