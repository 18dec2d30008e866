using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Audio;

/// <summary>
/// Plays one clip at a time: playing again, or another clip, cuts the one that sounds. A muted source plays
/// nothing. (Public surface fixed; playback through the host's audio being built.)
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool mute;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;

    public bool IsPlaying => false;

    /// <summary>Plays <see cref="clip"/> from its start.</summary>
    public void Play() { }

    /// <summary>Makes <paramref name="other"/> the clip and plays it from its start, cutting what sounds.</summary>
    public void PlayOneShot(AudioClip other) { clip = other; Play(); }

    public void Stop() { }
}
