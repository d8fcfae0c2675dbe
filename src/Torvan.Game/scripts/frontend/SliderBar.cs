using Torvan.Engine;

namespace Torvan.Game;

/// <summary>The bar of a settings slider: pressed or dragged with the pointer, it sets its row's value where the pointer is.</summary>
public sealed class SliderBar : UiElement
{
    public SettingRow? Row;

    protected override bool HandlesPointer => true;

    protected override void OnUiInput(UiSystem ui)
    {
        if (Row is null || ui.PointerCapture != this || !(Runtime.Input.PointerHeld || Runtime.Input.PointerPressed)) return;
        UiRect r = ScreenRect(ui.ScreenSize);
        if (r.Width <= 0f) return;
        Row.SetFraction((Runtime.Input.PointerPosition.X - r.X) / r.Width);
    }
}
