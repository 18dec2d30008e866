namespace Cannonfall.Engine.Audio;

/// <summary>
/// The host's sound output, registered in <see cref="Core.GameRuntime.Services"/>. Without one (headless runs,
/// tests) every <see cref="AudioSource"/> is silent. Called on the main loop only.
/// A voice is one playback of a clip; its id is above 0, and an id that has ended or was stopped is simply
/// no longer playing (stopping it again or setting its volume does nothing).
/// </summary>
public interface IAudioPlayer
{
    /// <summary>Starts <paramref name="clip"/> from its beginning at <paramref name="volume"/> (0 to 1).
    /// Returns the new voice, or 0 when the clip cannot sound (a missing or unreadable file).</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a voice; one that already ended or was stopped is left alone.</summary>
    void Stop(int voice);

    /// <summary>Changes the loudness of a sounding voice (0 to 1); 0 keeps it playing unheard.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>True while the voice sounds (a muted voice included).</summary>
    bool IsPlaying(int voice);
}
