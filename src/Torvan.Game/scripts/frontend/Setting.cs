using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The settings panel: music and sound effects on or off and one of three graphics qualities, each applied at
/// once and saved; the saved music and sound state and the quality marks are restored when the panel is created.
/// A value never chosen leaves the scene as it is. The switches also silence their audio group whatever the
/// player's volume for it says (music, and every other sound), from the launch on.
/// </summary>
public sealed class Setting : Behaviour
{
    private const int On = 1, Off = 2;                 // saved values of "music" and "sound"
    private const int LowQuality = 1, MediumQuality = 2, HighQuality = 3;   // saved values of "quality"

    /// <summary>The music object: active means music plays.</summary>
    public SceneObject? AudioManager;
    /// <summary>The sound-effects object: active means sound effects play.</summary>
    public SceneObject? SoundManager;
    public SceneObject? M_On;
    public SceneObject? M_Off;
    public SceneObject? S_On;
    public SceneObject? S_Off;
    public SceneObject? Low;
    public SceneObject? Medium;
    public SceneObject? High;

    protected override void Awake()
    {
        // restoring sets objects and marks only: nothing is saved, and the engine keeps its starting quality
        switch (Runtime.Prefs.GetInt(SaveKeys.Music))
        {
            case On: ShowMusic(true); break;
            case Off: ShowMusic(false); break;
        }
        switch (Runtime.Prefs.GetInt(SaveKeys.Sound))
        {
            case On: ShowSound(true); break;
            case Off: ShowSound(false); break;
        }
        int quality = Runtime.Prefs.GetInt(SaveKeys.Quality);
        if (quality is >= LowQuality and <= HighQuality) ShowQuality(quality);
    }

    #region Operations

    public void Music_On() => SetMusic(true);
    public void Music_Off() => SetMusic(false);
    public void Sound_On() => SetSound(true);
    public void Sound_Off() => SetSound(false);
    public void Quality_Low() => SetQuality(LowQuality);
    public void Quality_Medium() => SetQuality(MediumQuality);
    public void Quality_High() => SetQuality(HighQuality);

    #endregion

    /// <summary>The saved switches to the audio groups: a switch saved off silences its group. At launch and at each switch.</summary>
    public static void ApplySwitches(Runtime runtime)
    {
        runtime.Audio.SetGroupOn(AudioGroup.Music, runtime.Prefs.GetInt(SaveKeys.Music) != Off);
        runtime.Audio.SetGroupOn(AudioGroup.Effects, runtime.Prefs.GetInt(SaveKeys.Sound) != Off);
    }

    private void SetMusic(bool on)
    {
        Runtime.Prefs.SetInt(SaveKeys.Music, on ? On : Off);
        ShowMusic(on);
        ApplySwitches(Runtime);
    }

    private void SetSound(bool on)
    {
        Runtime.Prefs.SetInt(SaveKeys.Sound, on ? On : Off);
        ShowSound(on);
        ApplySwitches(Runtime);
    }

    // saved 1, 2, 3 are the engine's first three presets, 0, 1, 2
    private void SetQuality(int quality)
    {
        Runtime.Prefs.SetInt(SaveKeys.Quality, quality);
        ShowQuality(quality);
        Runtime.Platform.QualityLevel = quality - 1;
    }

    private void ShowMusic(bool on)
    {
        M_On?.SetActive(on);
        M_Off?.SetActive(!on);
        AudioManager?.SetActive(on);
    }

    private void ShowSound(bool on)
    {
        S_On?.SetActive(on);
        S_Off?.SetActive(!on);
        SoundManager?.SetActive(on);
    }

    private void ShowQuality(int quality)
    {
        Low?.SetActive(quality == LowQuality);
        Medium?.SetActive(quality == MediumQuality);
        High?.SetActive(quality == HighQuality);
    }
}
