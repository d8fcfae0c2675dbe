using Torvan.Engine.Tests.Audio;

namespace Torvan.Engine.Tests;

/// <summary>
/// The player's master and group volumes over every sound, and the group switches that silence music or effects
/// whatever their volume says; changes reach sounds already playing.
/// </summary>
public class AudioGroupTests
{
    [Theory]
    // source group, master %, music %, effects %, music on, effects on → what the device plays (source 0.5)
    [InlineData(AudioGroup.Effects, 100, 100, 100, true, true, 0.5f)]
    [InlineData(AudioGroup.Effects, 50, 100, 40, true, true, 0.1f)]
    [InlineData(AudioGroup.Music, 50, 40, 100, true, true, 0.1f)]
    // the other group's volume and switch change nothing
    [InlineData(AudioGroup.Music, 100, 100, 0, true, false, 0.5f)]
    [InlineData(AudioGroup.Effects, 100, 0, 100, false, true, 0.5f)]
    // a switch off silences its group at any volume; a volume of 0 with the switch on is silent too
    [InlineData(AudioGroup.Music, 100, 100, 100, false, true, 0f)]
    [InlineData(AudioGroup.Effects, 100, 100, 100, true, false, 0f)]
    [InlineData(AudioGroup.Effects, 0, 100, 100, true, true, 0f)]
    public void PlayingSound_IsItsVolumeTimesMasterTimesItsGroup_AndSilentWhenItsGroupIsSwitchedOff(
        AudioGroup group, int master, int music, int effects, bool musicOn, bool effectsOn, float heard)
    {
        var backend = new RecordingAudioBackend();
        using var a = new AudioFixture(backend);
        a.Source.Group = group;
        a.Source.Volume = 0.5f;
        a.Source.Clip = "hum";
        a.Source.Loop = true;
        a.Source.Play();
        int voice = backend.Played[^1].Voice;

        UserSettings s = a.Runtime.Settings;
        s.MasterVolume = master;
        s.MusicVolume = music;
        s.EffectsVolume = effects;
        a.Runtime.Audio.SetGroupOn(AudioGroup.Music, musicOn);
        a.Runtime.Audio.SetGroupOn(AudioGroup.Effects, effectsOn);

        Assert.Equal(heard, backend.LiveVolumes[voice], 4);
        // switched back on, the group sounds at its volume again
        a.Runtime.Audio.SetGroupOn(group, true);
        float back = 0.5f * master / 100f * (group == AudioGroup.Music ? music : effects) / 100f;
        Assert.Equal(back, backend.LiveVolumes[voice], 4);
    }
}
