using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Audio;

/// <summary>
/// Plays one clip at a time through the host's <see cref="IAudioPlayer"/>: playing again, or another clip, cuts
/// the one that sounds and starts from the beginning. A muted source keeps playing unheard, and a clip started
/// while muted is silent too; unmuting makes what still plays audible. Switching the object off, or removing
/// it, stops the sound. Without a player (headless) it is silent and never playing.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? clip;
    /// <summary>A muted source plays on unheard; unmuting makes what still plays audible.</summary>
    public bool mute;
    /// <summary>Loudness, 0 to 1.</summary>
    public float volume = 1f;
    /// <summary>Whether a clip started from now on starts again when it ends.</summary>
    public bool loop;
    /// <summary>Plays <see cref="clip"/> whenever the source is switched on.</summary>
    public bool playOnStart;

    private int voice;
    private IAudioPlayer? voicePlayer;
    private float sentVolume;

    /// <summary>True while a clip this source started still sounds (or plays unheard); false without a player.</summary>
    public bool IsPlaying => voice != 0 && voicePlayer is not null && voicePlayer.IsPlaying(voice);

    /// <summary>The loudness the player is given: 0 while muted, <see cref="volume"/> clamped to 0..1 otherwise.</summary>
    public float EffectiveVolume => mute || !(volume > 0f) ? 0f : MathF.Min(volume, 1f);

    /// <summary>Plays <see cref="clip"/> from its start, cutting what sounds.</summary>
    public void Play()
    {
        Stop();
        if (clip is null) return;
        IAudioPlayer? player = Runtime.Services.Get<IAudioPlayer>();
        if (player is null) return;
        sentVolume = EffectiveVolume;
        voice = player.Play(clip, sentVolume, loop);
        voicePlayer = voice != 0 ? player : null;
    }

    /// <summary>Makes <paramref name="other"/> the clip and plays it from its start, cutting what sounds.</summary>
    public void PlayOnce(AudioClip other) { clip = other; Play(); }

    /// <summary>Stops what this source plays.</summary>
    public void Stop()
    {
        if (voice != 0) voicePlayer?.Stop(voice);
        voice = 0;
        voicePlayer = null;
    }

    /// <summary>Plays the clip when <see cref="playOnStart"/> says so.</summary>
    protected internal override void OnEnabled()
    {
        if (playOnStart) Play();
    }

    /// <summary>Carries changes of <see cref="mute"/> and <see cref="volume"/> to the sounding voice.</summary>
    protected internal override void OnFrame()
    {
        if (voice == 0 || voicePlayer is null) return;
        float v = EffectiveVolume;
        if (v != sentVolume)
        {
            sentVolume = v;
            voicePlayer.SetVolume(voice, v);
        }
    }

    /// <summary>Stops the sound.</summary>
    protected internal override void OnDisabled() => Stop();

    /// <summary>Stops the sound.</summary>
    protected internal override void OnRemoved() => Stop();
}
