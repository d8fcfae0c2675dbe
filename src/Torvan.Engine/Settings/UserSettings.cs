namespace Torvan.Engine;

/// <summary>
/// The player's own settings, apart from the game's saved integers: the volumes, the look sensitivity, the window,
/// the UI scale, the camera shake and the key and pad bindings of the <see cref="ActionMap"/>. Each change applies at
/// once (volumes to the audio groups, the window to the platform, the scale to the layout) and reaches the settings
/// file before the frame ends, the same crash-safe way as the saved state; the file is read with the same rules
/// (<see cref="SettingsFile"/>). The look sensitivity and inversion are read by the host as it turns the mouse and the
/// stick into the look axis, the camera shake by the cameras that shake.
/// </summary>
public sealed class UserSettings
{
    // the ranges the file may hold, in its own units
    public const int MinVolume = 0, MaxVolume = 100;              // percent
    public const int MinSensitivity = 10, MaxSensitivity = 400;   // percent of the game's own look speed
    public const int MinUiScale = 75, MaxUiScale = 150;           // percent
    public const int MinFrameCap = 30, MaxFrameCap = 500;         // frames per second; 0 is no cap
    public const int MinWidth = 640, MinHeight = 400;             // pixels of a window
    public const int MaxSide = 16384;                             // pixels

    private readonly ISettingsStore _store;
    private readonly Runtime _runtime;
    private bool _dirty;
    private bool _writeFailing;
    private bool _loading;

    internal UserSettings(ISettingsStore store, Runtime runtime)
    {
        _store = store;
        _runtime = runtime;
        runtime.Actions.Changed += () => _dirty = true;
    }

    #region Values

    private int _masterVolume = 100, _musicVolume = 100, _effectsVolume = 100;
    private int _mouseSensitivity = 100, _stickSensitivity = 100;
    private bool _invertLook;
    private WindowMode _windowMode = WindowMode.Window;
    private (int Width, int Height) _resolution = (1280, 720);
    private bool _vSync = true;
    private int _frameCap;
    private int _uiScale = 100;
    private bool _cameraShake = true;

    /// <summary>Percent, 0 to 100: all sound.</summary>
    public int MasterVolume { get => _masterVolume; set => Change(ref _masterVolume, Clamp(value, MinVolume, MaxVolume)); }

    /// <summary>Percent, 0 to 100: the music group; the game's music switch silences it whatever this says.</summary>
    public int MusicVolume { get => _musicVolume; set => Change(ref _musicVolume, Clamp(value, MinVolume, MaxVolume)); }

    /// <summary>Percent, 0 to 100: every other sound; the game's sound switch silences it whatever this says.</summary>
    public int EffectsVolume { get => _effectsVolume; set => Change(ref _effectsVolume, Clamp(value, MinVolume, MaxVolume)); }

    /// <summary>Percent of the game's mouse look speed.</summary>
    public int MouseSensitivity { get => _mouseSensitivity; set => Change(ref _mouseSensitivity, Clamp(value, MinSensitivity, MaxSensitivity)); }

    /// <summary>Percent of the game's stick look speed.</summary>
    public int StickSensitivity { get => _stickSensitivity; set => Change(ref _stickSensitivity, Clamp(value, MinSensitivity, MaxSensitivity)); }

    /// <summary>Mouse up and stick up tilt the camera down.</summary>
    public bool InvertLook { get => _invertLook; set => Change(ref _invertLook, value); }

    public WindowMode WindowMode { get => _windowMode; set => Change(ref _windowMode, Enum.IsDefined(value) ? value : WindowMode.Window); }

    /// <summary>The window's size in <see cref="WindowMode.Window"/>, the screen's video mode in <see cref="WindowMode.FullScreen"/>.</summary>
    public (int Width, int Height) Resolution
    {
        get => _resolution;
        set => Change(ref _resolution, (Clamp(value.Width, MinWidth, MaxSide), Clamp(value.Height, MinHeight, MaxSide)));
    }

    public bool VSync { get => _vSync; set => Change(ref _vSync, value); }

    /// <summary>The most frames drawn per second, 0 for no cap.</summary>
    public int FrameCap { get => _frameCap; set => Change(ref _frameCap, value <= 0 ? 0 : Clamp(value, MinFrameCap, MaxFrameCap)); }

    /// <summary>Percent, 75 to 150: the size of the UI and its text.</summary>
    public int UiScale { get => _uiScale; set => Change(ref _uiScale, Clamp(value, MinUiScale, MaxUiScale)); }

    /// <summary>Whether the camera shakes at a blow that lands; a camera that shakes asks this before it does.</summary>
    public bool CameraShake { get => _cameraShake; set => Change(ref _cameraShake, value); }

    private static int Clamp(int value, int min, int max) => Math.Clamp(value, min, max);

    /// <summary>Grows with every change of a setting: a page that shows them redraws when it moves on.</summary>
    public int Version { get; private set; }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
        if (_loading) return;
        _dirty = true;
        Apply();
    }

    #endregion

    #region Applying

    /// <summary>The control that switches between a window and full screen wherever the player is; empty for none.</summary>
    public string FullScreenControl { get; set; } = "";

    /// <summary>
    /// A window ↔ the whole screen: borderless, at the screen's own resolution, as a key press expects (the screen
    /// switched to another resolution is the settings' full screen); from either of those, back to the window.
    /// </summary>
    public void ToggleFullScreen() => WindowMode = WindowMode == WindowMode.Window ? WindowMode.Borderless : WindowMode.Window;

    // every value to the system that uses it; cheap, so every change applies them all
    private void Apply()
    {
        AudioSystem audio = _runtime.Audio;
        audio.MasterVolume = _masterVolume / 100f;
        audio.SetGroupVolume(AudioGroup.Music, _musicVolume / 100f);
        audio.SetGroupVolume(AudioGroup.Effects, _effectsVolume / 100f);
        _runtime.Platform.VSyncAllowed = _vSync;
        var display = new DisplayMode(_windowMode, _resolution.Width, _resolution.Height, _frameCap);
        if (display != _runtime.Platform.Display) _runtime.Platform.SetDisplay(display);
        _runtime.Ui.Scale = _uiScale / 100f;
    }

    /// <summary>In the input phase of each frame: the full-screen control, pressed, switches the window.</summary>
    internal void HandleControls(InputState input)
    {
        if (FullScreenControl.Length > 0 && input.WasPressed(FullScreenControl)) ToggleFullScreen();
    }

    #endregion

    #region The file

    /// <summary>
    /// Reads the file and applies what it holds, once the game's actions are registered. A file that cannot be read
    /// is kept aside and the defaults apply; a bad value, an unknown setting, action or key is left out with one line.
    /// </summary>
    internal void Load()
    {
        SettingsFile.Contents? contents = null;
        try
        {
            if (_store.Load() is { } text) contents = SettingsFile.Parse(text.Span, _runtime.Actions);
        }
        catch (InvalidDataException e)
        {
            string? aside = _store.KeepAside();
            string why = LogText.Escape(e.Message);
            _runtime.Log.Error(aside is null
                ? $"Settings could not be read ({why}); they were left where they are and the defaults apply."
                : $"Settings could not be read ({why}); they were kept as {aside} and the defaults apply.");
        }
        if (contents is not null)
        {
            _loading = true;
            try
            {
                foreach (var (name, value) in contents.Values) SettingsFile.Entry(name)!.Set(this, value);
            }
            finally
            {
                _loading = false;
            }
            contents.Problems.AddRange(_runtime.Actions.Restore(contents.Bindings));
            _kept = contents;
            if (contents.NewerVersion is { } newer)
                _runtime.Log.Info($"Settings: {FileSettingsStore.FileName} was written by a newer game (version {newer}); it is read as far as this one understands it, and what it does not is kept.");
            SettingsFile.Report(contents.Problems, _runtime.Log);
        }
        Apply();
    }

    // what a newer game wrote that this one does not know, written back untouched
    private SettingsFile.Contents? _kept;

    /// <summary>The file's text as the settings stand now.</summary>
    public byte[] Serialize() => SettingsFile.Write(this, _runtime.Actions, _kept);

    /// <summary>The settings as name and JSON value, in the file's order (a recording keeps them).</summary>
    public IReadOnlyList<(string Name, string Json)> Scalars() => SettingsFile.Scalars(this);

    /// <summary>Writes pending changes; the runtime calls this at the end of every frame.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        try
        {
            _store.Save(Serialize());
            _dirty = false;
            if (_writeFailing) _runtime.Log.Info("Settings are written again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing) _runtime.Log.Error($"Settings could not be written ({LogText.Escape(e.Message)}); the file on disk keeps the settings it had, and the game tries again.");
            _writeFailing = true;
        }
    }

    #endregion
}
