using System.Runtime.InteropServices;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Audio;

/// <summary>
/// Plays the engine's voices on raylib's sound device. Each clip is loaded once from its generated WAV bytes;
/// one-shot voices play on a small pool of aliases of that sound (so a clip overlaps itself), looping voices on
/// music streams, which loop without a gap. The engine decides when voices end; this only makes them heard.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private const int AliasesPerClip = 6;     // overlapping copies of one clip; the oldest is cut beyond that
    private const int MaxLoopingVoices = 16;  // music streams alive at once; further loops stay silent

    private readonly Dictionary<AudioClip, LoadedClip> _clips = new();
    private readonly Dictionary<int, (LoadedClip Clip, int Slot)> _oneShots = new();
    private readonly Dictionary<int, LoopStream> _loops = new();
    private readonly List<LoopStream> _idleStreams = new();
    private bool _disposed;

    private sealed class LoadedClip
    {
        public Sound Sound;
        public Sound[] Aliases = [];
        public int[] SlotVoice = [];
        public long[] SlotStarted = [];
    }

    private sealed class LoopStream
    {
        public AudioClip Clip = null!;
        public Music Music;
        public GCHandle Pin;
    }

    private long _starts;

    public void SetMasterVolume(float volume)
    {
        // voice volumes already carry the listener volume; the device stays at full
        _ = volume;
    }

    public void Play(int voice, AudioClip clip, float volume, bool loop)
    {
        if (loop) PlayLoop(voice, clip, volume);
        else PlayOnce(voice, clip, volume);
    }

    private void PlayOnce(int voice, AudioClip clip, float volume)
    {
        LoadedClip loaded = Load(clip);
        if (loaded.Aliases.Length == 0) return;
        int slot = 0;
        for (int i = 0; i < loaded.Aliases.Length; i++)
        {
            if (!IsSoundPlaying(loaded.Aliases[i])) { slot = i; break; }
            if (loaded.SlotStarted[i] < loaded.SlotStarted[slot]) slot = i;
        }
        if (loaded.SlotVoice[slot] != 0) _oneShots.Remove(loaded.SlotVoice[slot]);
        loaded.SlotVoice[slot] = voice;
        loaded.SlotStarted[slot] = ++_starts;
        _oneShots[voice] = (loaded, slot);
        Sound s = loaded.Aliases[slot];
        SetSoundVolume(s, volume);
        PlaySound(s);
    }

    private void PlayLoop(int voice, AudioClip clip, float volume)
    {
        LoopStream? stream = null;
        for (int i = 0; i < _idleStreams.Count; i++)
            if (_idleStreams[i].Clip == clip) { stream = _idleStreams[i]; _idleStreams.RemoveAt(i); break; }
        if (stream is null)
        {
            if (_loops.Count + _idleStreams.Count >= MaxLoopingVoices && _idleStreams.Count > 0)
            {
                Unload(_idleStreams[0]);
                _idleStreams.RemoveAt(0);
            }
            if (_loops.Count >= MaxLoopingVoices) return;
            stream = OpenStream(clip);
            if (stream is null) return;
        }
        _loops[voice] = stream;
        SetMusicVolume(stream.Music, volume);
        SeekMusicStream(stream.Music, 0f);
        PlayMusicStream(stream.Music);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_oneShots.TryGetValue(voice, out var one)) SetSoundVolume(one.Clip.Aliases[one.Slot], volume);
        else if (_loops.TryGetValue(voice, out LoopStream? stream)) SetMusicVolume(stream.Music, volume);
    }

    public void Stop(int voice)
    {
        if (_oneShots.Remove(voice, out var one))
        {
            one.Clip.SlotVoice[one.Slot] = 0;
            StopSound(one.Clip.Aliases[one.Slot]);
        }
        else if (_loops.Remove(voice, out LoopStream? stream))
        {
            StopMusicStream(stream.Music);
            _idleStreams.Add(stream);
        }
    }

    public void Update()
    {
        foreach (LoopStream stream in _loops.Values) UpdateMusicStream(stream.Music);
    }

    private LoadedClip Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out LoadedClip? loaded)) return loaded;
        loaded = new LoadedClip();
        // the sound keeps its own copy of the samples
        Wave wave = LoadWaveFromMemory(".wav", clip.ToWav());
        if (IsWaveValid(wave))
        {
            loaded.Sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
            if (IsSoundValid(loaded.Sound))
            {
                loaded.Aliases = new Sound[AliasesPerClip];
                for (int i = 0; i < AliasesPerClip; i++) loaded.Aliases[i] = LoadSoundAlias(loaded.Sound);
                loaded.SlotVoice = new int[AliasesPerClip];
                loaded.SlotStarted = new long[AliasesPerClip];
            }
        }
        _clips[clip] = loaded;
        return loaded;
    }

    // the stream decodes from the WAV bytes as it plays, so they stay pinned while it lives
    private static LoopStream? OpenStream(AudioClip clip)
    {
        byte[] wav = clip.ToWav();
        GCHandle pin = GCHandle.Alloc(wav, GCHandleType.Pinned);
        Music music = LoadMusicStreamFromMemory(".wav", wav);
        if (!IsMusicValid(music))
        {
            pin.Free();
            return null;
        }
        music.Looping = true;
        return new LoopStream { Clip = clip, Music = music, Pin = pin };
    }

    private static void Unload(LoopStream stream)
    {
        UnloadMusicStream(stream.Music);
        stream.Pin.Free();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (LoopStream s in _loops.Values) Unload(s);
        foreach (LoopStream s in _idleStreams) Unload(s);
        _loops.Clear();
        _idleStreams.Clear();
        foreach (LoadedClip c in _clips.Values)
        {
            foreach (Sound alias in c.Aliases) UnloadSoundAlias(alias);
            if (c.Aliases.Length > 0) UnloadSound(c.Sound);
        }
        _clips.Clear();
        CloseAudioDevice();
    }
}
