using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Flow;

/// <summary>
/// The sounds around the game's own effects, each through an audio source of its own so the sound manager keeps its
/// one source and its rules: a jingle when a wave is won or lost (the first frame the registered game manager shows
/// its win or lose screen, once per wave), a click when the player clicks a button, and a quiet ambient loop with its
/// own volume. All three follow the registered sound manager's mute (its button, or the run's sound switch) from the
/// next frame; with no sound manager they play.
///
/// It lasts the whole run: the first one made keeps its object across scene loads (so the loop does not start again
/// at every wave, and a click that loads a scene is heard to its end), and the copies in later scenes remove
/// themselves before they start.
/// </summary>
public sealed class MomentSounds : Component
{
    /// <summary>The one of the run; a removed one counts as absent.</summary>
    public static MomentSounds? instance;

    /// <summary>Plays <see cref="winClip"/> and <see cref="loseClip"/>.</summary>
    public AudioSource? jingles;

    /// <summary>Plays <see cref="clickClip"/>.</summary>
    public AudioSource? clicks;

    /// <summary>Plays its own clip in a loop from the start, at its own volume.</summary>
    public AudioSource? ambience;

    public AudioClip? winClip;
    public AudioClip? loseClip;
    public AudioClip? clickClip;

    private GameManager? wave;
    private bool ended;
    private bool muted;

    protected override void OnCreated()
    {
        if (instance.Exists())
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        instance = this;
        Runtime.KeepOnLoad(SceneObject);
    }

    protected override void OnEnabled()
    {
        if (ReferenceEquals(instance, this)) Runtime.Ui.PlayerClicked += Click;
    }

    protected override void OnDisabled() => Runtime.Ui.PlayerClicked -= Click;

    protected override void BeforeFirstFrame()
    {
        FollowMute();
        Apply(ambience);
        if (ambience.Exists())
        {
            ambience.loop = true;
            ambience.Play();
        }
    }

    protected override void OnFrame()
    {
        FollowMute();
        GameManager? game = GameManager.instance;
        if (!ReferenceEquals(game, wave))
        {
            wave = game;
            ended = false;
        }
        if (ended || !game.Exists()) return;
        if (game.winPanelOn) End(winClip);
        else if (game.losePanelOn) End(loseClip);
    }

    private void End(AudioClip? clip)
    {
        ended = true;
        Play(jingles, clip);
    }

    private void Click(Button button)
    {
        _ = button;
        FollowMute();
        Play(clicks, clickClip);
    }

    private void FollowMute()
    {
        bool now = SoundSwitchLook.Muted;
        if (now == muted) return;
        muted = now;
        Apply(jingles);
        Apply(clicks);
        Apply(ambience);
    }

    private void Apply(AudioSource? source)
    {
        if (source.Exists()) source.mute = muted;
    }

    private void Play(AudioSource? source, AudioClip? clip)
    {
        if (!source.Exists() || clip is null) return;
        Apply(source);
        source.PlayOnce(clip);
    }
}
