using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.TouchControls;

/// <summary>
/// Queries of the on-screen controls of a runtime, valid from the input phase of a frame to its end. They look
/// only at the controls shown in this frame and allocate nothing, so they can be asked every frame.
/// </summary>
public static class TouchInput
{
    /// <summary>True in the frame in which the shown button named <paramref name="buttonName"/> was pressed (touch, click or key).</summary>
    public static bool GetButtonDown(Runtime runtime, string buttonName) =>
        Find(runtime, buttonName) is { WasPressedThisFrame: true };

    /// <summary>True while the shown button named <paramref name="buttonName"/> is held.</summary>
    public static bool GetButton(Runtime runtime, string buttonName) =>
        Find(runtime, buttonName) is { IsHeld: true };

    /// <summary>The shown stick of that name, else null.</summary>
    public static Joystick? GetJoystick(Runtime runtime, string joystickName = "Move")
    {
        IReadOnlyList<UiElement> elements = runtime.Ui.Elements;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i] is Joystick j && j.JoystickName == joystickName && j.IsActiveAndEnabled) return j;
        return null;
    }

    /// <summary>The direction of the shown stick of that name (X right, Y forward); zero when none is shown.</summary>
    public static Vector2 GetMove(Runtime runtime, string joystickName = "Move") =>
        GetJoystick(runtime, joystickName)?.Value ?? Vector2.Zero;

    private static TouchButton? Find(Runtime runtime, string buttonName)
    {
        IReadOnlyList<UiElement> elements = runtime.Ui.Elements;
        TouchButton? found = null;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not TouchButton b || b.ButtonName != buttonName || !b.IsActiveAndEnabled) continue;
            // two shown buttons of one name: either one pressed counts
            if (b.WasPressedThisFrame || b.IsHeld) return b;
            found ??= b;
        }
        return found;
    }
}
