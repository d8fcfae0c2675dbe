namespace Torvan.Game;

/// <summary>The player's settings a row of the settings panel shows and changes, beside the game's three switches.</summary>
public enum PlayerSetting
{
    MasterVolume, MusicVolume, EffectsVolume,
    MouseSensitivity, StickSensitivity, InvertLook, CameraShake,
    WindowMode, Resolution, VSync, FrameCap, UiScale,
}
