namespace Torvan.Engine;

/// <summary>
/// Plays synthesised clips through the host's sound device. The engine keeps time and decides what plays; a
/// backend only makes it audible. Volumes handed to voices are effective volumes (the source's volume, its mute
/// and the listener volume already multiplied in), so a backend applies nothing on top.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>The listener volume, 0 to 1; told for information, voice volumes already include it.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once, when the runtime that uses the backend is created: where to write its one-off notes.</summary>
    void Attach(GameLog log) { }

    /// <summary>Starts voice <paramref name="voice"/> (a number the engine never reuses) playing <paramref name="clip"/>.</summary>
    void Play(int voice, AudioClip clip, float volume, bool loop) { }

    void SetVolume(int voice, float volume) { }

    /// <summary>Stops a voice; also called when a clip has run its length, so the backend can reuse what it held.</summary>
    void Stop(int voice) { }

    /// <summary>Once per frame, after the frame's updates (streams that need feeding).</summary>
    void Update() { }
}
