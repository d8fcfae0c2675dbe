using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// One row of the settings panel for one of the player's settings: a slider (− and + a step, or the bar dragged), a
/// switch (On and Off, the chosen one marked) or a choice stepped through (◀ and ▶). It applies each change at once
/// and shows the value as it stands, also when it changed elsewhere (the full-screen key); the UI's size says too how
/// much of it the window has room for.
/// </summary>
public sealed class SettingRow : Behaviour
{
    // the frame rates offered, 0 for no cap, and the window sizes, kept to those the screen holds
    private static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];
    private static readonly (int Width, int Height)[] Resolutions =
        [(800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    public PlayerSetting Setting;
    /// <summary>The value as the player reads it.</summary>
    public Text? Value;
    /// <summary>A slider's bar, filled as far as the value goes from its least to its most.</summary>
    public Image? Fill;
    public SceneObject? OnMark;
    public SceneObject? OffMark;

    private int _shown = -1;
    private System.Numerics.Vector2 _shownScreen;

    protected override void Awake() => Show();

    protected override void OnEnable() => Show();

    protected override void Update()
    {
        // the UI's size says how much of it the window has room for, which changes with the window
        if (Runtime.Settings.Version != _shown || (Setting == PlayerSetting.UiScale && Runtime.Ui.ScreenSize != _shownScreen)) Show();
    }

    #region Operations

    /// <summary>A step down: the slider's value, or the previous choice.</summary>
    public void Less() => StepBy(-1);

    /// <summary>A step up: the slider's value, or the next choice.</summary>
    public void More() => StepBy(1);

    public void SwitchOn() => SetSwitch(true);

    public void SwitchOff() => SetSwitch(false);

    /// <summary>A slider set to the share <paramref name="fraction"/> of its range (0 its least, 1 its most), in whole steps.</summary>
    public void SetFraction(float fraction)
    {
        if (Range(Setting) is not { } range) return;
        float f = Math.Clamp(fraction, 0f, 1f);
        int value = range.Min + (int)MathF.Round(f * (range.Max - range.Min) / range.Step) * range.Step;
        SetInt(Math.Clamp(value, range.Min, range.Max));
    }

    #endregion

    private void StepBy(int steps)
    {
        UserSettings s = Runtime.Settings;
        switch (Setting)
        {
            case PlayerSetting.WindowMode:
                s.WindowMode = (WindowMode)Wrap((int)s.WindowMode + steps, Enum.GetValues<WindowMode>().Length);
                break;
            case PlayerSetting.FrameCap:
                s.FrameCap = FrameCaps[Math.Clamp(Nearest(FrameCaps, s.FrameCap) + steps, 0, FrameCaps.Length - 1)];
                break;
            case PlayerSetting.Resolution:
                List<(int, int)> sizes = OfferedSizes();
                int at = Math.Max(0, sizes.IndexOf(s.Resolution));
                s.Resolution = sizes[Math.Clamp(at + steps, 0, sizes.Count - 1)];
                break;
            default:
                if (Range(Setting) is { } range) SetInt(Math.Clamp(GetInt() + steps * range.Step, range.Min, range.Max));
                else SetSwitch(!GetSwitch());
                break;
        }
    }

    // the sizes up to the screen's, and the chosen one even if the screen is smaller now
    private List<(int, int)> OfferedSizes()
    {
        (int Width, int Height)? screen = Runtime.Platform.ScreenSize;
        var list = new List<(int, int)>();
        foreach (var r in Resolutions)
            if (screen is not { } sc || (r.Width <= sc.Width && r.Height <= sc.Height)) list.Add(r);
        if (!list.Contains(Runtime.Settings.Resolution)) list.Add(Runtime.Settings.Resolution);
        list.Sort();
        return list;
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static int Nearest(int[] values, int value)
    {
        int best = 0;
        for (int i = 1; i < values.Length; i++)
            if (Math.Abs(values[i] - value) < Math.Abs(values[best] - value)) best = i;
        return best;
    }

    private static (int Min, int Max, int Step)? Range(PlayerSetting setting) => setting switch
    {
        PlayerSetting.MasterVolume or PlayerSetting.MusicVolume or PlayerSetting.EffectsVolume => (UserSettings.MinVolume, UserSettings.MaxVolume, 5),
        PlayerSetting.MouseSensitivity or PlayerSetting.StickSensitivity => (UserSettings.MinSensitivity, UserSettings.MaxSensitivity, 10),
        PlayerSetting.UiScale => (UserSettings.MinUiScale, UserSettings.MaxUiScale, 5),
        _ => null,
    };

    private int GetInt() => Setting switch
    {
        PlayerSetting.MasterVolume => Runtime.Settings.MasterVolume,
        PlayerSetting.MusicVolume => Runtime.Settings.MusicVolume,
        PlayerSetting.EffectsVolume => Runtime.Settings.EffectsVolume,
        PlayerSetting.MouseSensitivity => Runtime.Settings.MouseSensitivity,
        PlayerSetting.StickSensitivity => Runtime.Settings.StickSensitivity,
        PlayerSetting.UiScale => Runtime.Settings.UiScale,
        _ => 0,
    };

    private void SetInt(int value)
    {
        UserSettings s = Runtime.Settings;
        switch (Setting)
        {
            case PlayerSetting.MasterVolume: s.MasterVolume = value; break;
            case PlayerSetting.MusicVolume: s.MusicVolume = value; break;
            case PlayerSetting.EffectsVolume: s.EffectsVolume = value; break;
            case PlayerSetting.MouseSensitivity: s.MouseSensitivity = value; break;
            case PlayerSetting.StickSensitivity: s.StickSensitivity = value; break;
            case PlayerSetting.UiScale: s.UiScale = value; break;
        }
    }

    private bool GetSwitch() => Setting switch
    {
        PlayerSetting.InvertLook => Runtime.Settings.InvertLook,
        PlayerSetting.CameraShake => Runtime.Settings.CameraShake,
        PlayerSetting.VSync => Runtime.Settings.VSync,
        _ => false,
    };

    private void SetSwitch(bool on)
    {
        UserSettings s = Runtime.Settings;
        switch (Setting)
        {
            case PlayerSetting.InvertLook: s.InvertLook = on; break;
            case PlayerSetting.CameraShake: s.CameraShake = on; break;
            case PlayerSetting.VSync: s.VSync = on; break;
        }
    }

    // the value as it stands, into the row's text, bar and marks
    private void Show()
    {
        if (SceneObject?.Runtime is null) return;
        UserSettings s = Runtime.Settings;
        _shown = s.Version;
        _shownScreen = Runtime.Ui.ScreenSize;
        if (Range(Setting) is { } range)
        {
            int v = GetInt();
            int fits = (int)MathF.Round(UiLayout.Factor(_shownScreen, v / 100f) * 100f);
            if (Value is not null) Value.Value = Setting == PlayerSetting.UiScale && fits < v ? $"{v} % ({fits} % fits)" : $"{v} %";
            if (Fill is not null) Fill.FillAmount = (v - range.Min) / (float)(range.Max - range.Min);
            return;
        }
        switch (Setting)
        {
            case PlayerSetting.WindowMode:
                if (Value is not null) Value.Value = s.WindowMode switch { WindowMode.Borderless => "Borderless", WindowMode.FullScreen => "Full screen", _ => "Window" };
                return;
            case PlayerSetting.Resolution:
                if (Value is not null) Value.Value = $"{s.Resolution.Width} × {s.Resolution.Height}";
                return;
            case PlayerSetting.FrameCap:
                if (Value is not null) Value.Value = s.FrameCap == 0 ? "No cap" : $"{s.FrameCap} fps";
                return;
        }
        bool on = GetSwitch();
        OnMark?.SetActive(on);
        OffMark?.SetActive(!on);
    }
}
