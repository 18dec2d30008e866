using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Flow;

/// <summary>
/// The game's short sound effects, all through the one audio source on this object, so a new effect cuts
/// the one that sounds (a break cuts the shot before it). The mute button toggles that source only and
/// shows the state in its image. The mute state is not saved: a fresh scene starts as its data says, or muted
/// while the player has switched sound off in the settings panel this run (<see cref="mutedForRun"/>).
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The registered sound manager; a removed one counts as absent.</summary>
    public static SoundManager? instance;

    /// <summary>General clips; element 0 is the purchase sound.</summary>
    public AudioClip[] audioclips = [];

    /// <summary>Shot sounds, one drawn at random per shot.</summary>
    public AudioClip[] cannonAudio = [];

    /// <summary>Break sounds, one drawn at random per hit.</summary>
    public AudioClip[] breakAudio = [];

    /// <summary>The mute button; the sprite of its image shows the mute state.</summary>
    public Button? muteButton;

    public Sprite? muteSprite;
    public Sprite? unMuteSprite;

    /// <summary>
    /// Sound is off for the rest of this run: set by the settings panel, never saved, false in a new process. Every
    /// sound manager that starts while it is set starts muted, with the muted image; the mute button still mutes and
    /// unmutes its own scene's source only.
    /// </summary>
    public static bool mutedForRun;

    private AudioSource? audiosource;

    protected override void OnCreated()
    {
        if (!instance.Exists()) instance = this;
    }

    protected override void BeforeFirstFrame()
    {
        audiosource = GetComponent<AudioSource>();
        if (mutedForRun && !IsMuted) SoundTurnOff();
    }

    /// <summary>The source is muted now.</summary>
    public bool IsMuted => audiosource.Exists() && audiosource.mute;

    /// <summary>Plays a random shot sound.</summary>
    public void CannonShootAudio() => PlayRandom(cannonAudio, nameof(cannonAudio));

    /// <summary>Plays a random break sound.</summary>
    public void BreakBoxAudio() => PlayRandom(breakAudio, nameof(breakAudio));

    /// <summary>Plays the purchase sound, element 0 of <see cref="audioclips"/>.</summary>
    public void BuyAudio()
    {
        if (audioclips.Length == 0)
        {
            Log.WarningOnce("SoundManager: audioclips is empty; no purchase sound");
            return;
        }
        Play(audioclips[0]);
    }

    /// <summary>The mute button: flips the source's mute flag and shows the matching sprite.</summary>
    public void SoundTurnOff()
    {
        if (!Source(out AudioSource? source)) return;
        source.mute = !source.mute;
        bool muted = source.mute;
        Image? image = muteButton.Exists() ? muteButton.GetComponent<Image>() : null;
        if (image is null)
        {
            Log.WarningOnce("SoundManager: the mute button has no image to show the mute state");
            return;
        }
        image.sprite = muted ? muteSprite : unMuteSprite;
    }

    private void PlayRandom(AudioClip[] clips, string field)
    {
        if (clips.Length == 0)
        {
            Log.WarningOnce($"SoundManager: {field} is empty; nothing to play");
            return;
        }
        Play(clips[Random.Range(0, clips.Length)]);
    }

    private void Play(AudioClip? clip)
    {
        if (!Source(out AudioSource? source)) return;
        source.clip = clip;
        source.Play();
    }

    private bool Source([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AudioSource? source)
    {
        source = audiosource;
        if (source.Exists()) return true;
        Log.WarningOnce("SoundManager: no audio source on its object; the game plays silent");
        return false;
    }
}
