using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// Audio of a runtime: the listener volume, the player's master and group volumes and group switches, the clip
/// registry and every playing voice. The engine keeps the time
/// of each voice itself, in unscaled (real) time like a sound device does, so <see cref="AudioSource.IsPlaying"/>
/// reads the same with the silent backend as with a real one, and a paused game (time scale 0) does not
/// stretch a sound. Voices are pooled: playing and ending sounds allocates nothing in steady state.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private const double Epsilon = 1e-6; // seconds; a clip ends in the frame whose time reaches its length
    private const float AudibleStep = 0.005f; // a change of a voice's volume smaller than this is not told to the device

    private readonly GameClock? _clock;
    private readonly GameLog? _log;
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _pool = new();
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private float _volume = 1f;
    private float _master = 1f;
    private readonly float[] _groupVolume = [1f, 1f];
    private readonly bool[] _groupOn = [true, true];
    private double _ownTime;
    private int _nextVoiceId;

    private sealed class Voice
    {
        public int Id;
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public double End;
        public bool Main;
        public float Told;   // the volume the device was last given
    }

    private Vector3? _listener;

    public AudioSystem(IAudioBackend? backend) : this(backend, null, null) { }

    public AudioSystem(IAudioBackend? backend, GameClock? clock, GameLog? log)
    {
        Backend = backend ?? new SilentAudioBackend();
        _clock = clock;
        _log = log;
        if (log is not null) Backend.Attach(log);
    }

    public IAudioBackend Backend { get; }

    /// <summary>The clips sources play, by name; the game registers its own before the first scene loads.</summary>
    public AudioClipRegistry Clips { get; } = new();

    /// <summary>Global listener volume, 0 silent to 1 full. Applies at once to sounds already playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Clamp01(value);
            Backend.SetMasterVolume(_volume);
            TellAll();
        }
    }

    /// <summary>The player's master volume, 0 to 1, over the listener volume and the groups'. Applies at once.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Clamp01(value);
            TellAll();
        }
    }

    /// <summary>The player's volume of a group, 0 to 1.</summary>
    public float GroupVolume(AudioGroup group) => _groupVolume[(int)group];

    public void SetGroupVolume(AudioGroup group, float volume)
    {
        _groupVolume[(int)group] = Clamp01(volume);
        TellAll();
    }

    /// <summary>Whether a group is heard at all: a group switched off is silent whatever its volume.</summary>
    public bool IsGroupOn(AudioGroup group) => _groupOn[(int)group];

    public void SetGroupOn(AudioGroup group, bool on)
    {
        _groupOn[(int)group] = on;
        TellAll();
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private void TellAll()
    {
        foreach (Voice v in _voices) Tell(v);
    }

    /// <summary>Voices playing now (main sounds and one-shots of every source).</summary>
    public int PlayingVoices
    {
        get
        {
            int n = 0;
            double now = Now;
            foreach (Voice v in _voices) if (v.End > now + Epsilon) n++;
            return n;
        }
    }

    private double Now => _clock?.UnscaledTime ?? _ownTime;

    /// <summary>
    /// Finds where the sounds are heard from (the runtime gives the drawn camera's place); null when there is no
    /// listener, and then spatial sounds play as if beside it. Asked only while a spatial sound plays.
    /// </summary>
    public Func<Vector3?>? FindListener { get; set; }

    /// <summary>
    /// What the device should play for a source: its volume, its mute, its distance from the listener, the
    /// listener volume, and the master volume and its group's volume and switch together.
    /// </summary>
    public float EffectiveVolume(AudioSource source)
    {
        int group = (int)source.Group;
        if (source.Mute || !_groupOn[group]) return 0f;
        float volume = Math.Clamp(source.Volume, 0f, 1f) * _volume * _master * _groupVolume[group];
        if (source.SpatialBlend > 0f && _listener is { } ear && source.SceneObject is { } obj)
            volume *= source.Attenuation(Vector3.Distance(obj.Transform.Position, ear));
        return volume;
    }

    #region Voices of sources

    // voices kept ready per source in play (its own sound and a few one-shots over it), made as sources come (at
    // load, or as a pool makes its copies), not when they play
    private const int VoicesPerSource = 3;
    private int _sources;

    internal void SourceCame()
    {
        _sources++;
        int wanted = _sources * VoicesPerSource;
        if (_voices.Capacity < wanted) _voices.Capacity = Math.Max(wanted, 2 * _voices.Capacity);
        while (_pool.Count + _voices.Count < wanted) _pool.Push(new Voice());
    }

    internal void SourceWent() => _sources--;

    internal void PlayMain(AudioSource source)
    {
        StopVoices(source, mainOnly: true);
        Start(source, source.Clip, main: true, loop: source.Loop);
    }

    internal void PlayOneShot(AudioSource source, string clip) => Start(source, clip, main: false, loop: false);

    private void Start(AudioSource source, string clipName, bool main, bool loop)
    {
        AudioClip? clip = Clips.Find(clipName);
        if (clip is null)
        {
            if (_reportedMissing.Add(clipName))
                _log?.Error($"{source} played {Clips.Unknown(clipName)}.");
            return;
        }
        // a far sound starts faint, not loud for a frame
        if (source.SpatialBlend > 0f) _listener = FindListener?.Invoke();
        Voice v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Id = ++_nextVoiceId;
        v.Source = source;
        v.Clip = clip;
        v.Main = main;
        v.End = loop ? double.PositiveInfinity : Now + clip.Duration;
        _voices.Add(v);
        v.Told = EffectiveVolume(source);
        Backend.Play(v.Id, clip, v.Told, loop);
    }

    internal void Stop(AudioSource source) => StopVoices(source, mainOnly: false);

    private void StopVoices(AudioSource source, bool mainOnly)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            if (v.Source != source || (mainOnly && !v.Main)) continue;
            Release(i);
        }
    }

    internal bool IsPlaying(AudioSource source, string? clip = null)
    {
        double now = Now;
        foreach (Voice v in _voices)
            if (v.Source == source && v.End > now + Epsilon && (clip is null || v.Clip.Name == clip)) return true;
        return false;
    }

    internal void RefreshVolume(AudioSource source)
    {
        foreach (Voice v in _voices)
            if (v.Source == source) Tell(v);
    }

    private void Release(int index)
    {
        Voice v = _voices[index];
        _voices.RemoveAt(index);
        Backend.Stop(v.Id);
        v.Source = null!;
        v.Clip = null!;
        _pool.Push(v);
    }

    #endregion

    private void Tell(Voice v)
    {
        v.Told = EffectiveVolume(v.Source);
        Backend.SetVolume(v.Id, v.Told);
    }

    private bool HasSpatialVoices()
    {
        foreach (Voice v in _voices) if (v.Source.SpatialBlend > 0f) return true;
        return false;
    }

    /// <summary>
    /// Each frame after the invokes and routines: voices whose clip has run its length are let go, and those that
    /// fade with distance follow their source and the listener.
    /// </summary>
    internal void Update(float unscaledDt)
    {
        _ownTime += unscaledDt;
        if (HasSpatialVoices()) _listener = FindListener?.Invoke();
        double now = Now;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            if (v.End <= now + Epsilon)
            {
                Release(i);
                continue;
            }
            if (v.Source.SpatialBlend <= 0f) continue;
            float volume = EffectiveVolume(v.Source);
            if (MathF.Abs(volume - v.Told) < AudibleStep && (volume > 0f || v.Told == 0f)) continue;
            v.Told = volume;
            Backend.SetVolume(v.Id, volume);
        }
        Backend.Update();
    }

    public void Dispose()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Release(i);
        Backend.Dispose();
    }
}
