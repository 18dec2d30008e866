using System.Numerics;
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;

namespace Cannonfall.RewardChest;

/// <summary>
/// The look of one chest cell while its chest opens, on the cell template (so every cell of the board has its own).
/// The panel says when each step of a reveal begins and this plays it on game time: while the chest is opening it
/// rattles harder and harder; when the lid flies open a burst of light swells and fades behind it with a creak and a
/// chime; when the reward shows it pops up, its gems fly off in an arc into the panel's gem counter, which jumps as
/// they land, to a shower of chimes. It changes only positions, scales and colours of the cell's own pictures, never
/// which of them show (that is the panel's), and puts every one back as it was when a step ends.
/// </summary>
public sealed class ChestCell : Component
{
    private const float OpeningSeconds = 0.5f;
    private const float PopSeconds = 0.3f;
    private const float BurstSeconds = 0.7f;
    private const float FlightSeconds = 0.55f;
    private const float FlightStagger = 0.09f;
    private const float CounterPulseSeconds = 0.25f;

    /// <summary>The closed chest ("imgLocked").</summary>
    public RectTransform? closedChest;
    /// <summary>The open chest ("imgUnlocked").</summary>
    public RectTransform? openChest;
    /// <summary>The reward picture ("coinImage").</summary>
    public RectTransform? reward;
    /// <summary>The reward's amount ("lblAmount").</summary>
    public RectTransform? amount;
    /// <summary>The light behind the chest as it opens.</summary>
    public Image? burst;
    /// <summary>Gems that fly to the counter when the reward shows; switched off while they rest.</summary>
    public RectTransform[] flyingGems = [];
    /// <summary>Where the gems fly: the panel's gem count.</summary>
    public RectTransform? gemCounter;
    /// <summary>The panel's source for the chest's sounds; it stays quiet while the game's sound is muted.</summary>
    public AudioSource? sound;
    public AudioClip? lidSound;
    public AudioClip? gemsSound;

    private Step step;
    private double stepStart;
    private Vector2 closedHome;
    private Color burstColor = Color.White;

    private enum Step { Closed, Opening, LidOpen, Revealed, Done }

    protected override void OnCreated()
    {
        if (closedChest.Exists()) closedHome = closedChest.anchoredPosition;
        if (burst.Exists()) burstColor = burst.color;
        Rest();
    }

    /// <summary>The chest was touched: it rattles until its lid opens.</summary>
    public void Opening() => Begin(Step.Opening);

    /// <summary>The lid has opened: the open chest pops and light bursts from it.</summary>
    public void LidOpened()
    {
        Begin(Step.LidOpen);
        Play(lidSound);
    }

    /// <summary>The reward shows: it pops up and its gems fly to the counter.</summary>
    public void Revealed()
    {
        Begin(Step.Revealed);
        Play(gemsSound);
        for (int i = 0; i < flyingGems.Length; i++)
            if (flyingGems[i].Exists()) flyingGems[i].SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (step is Step.Closed or Step.Done) return;
        float t = (float)(Time.Time - stepStart);
        switch (step)
        {
            case Step.Opening: Rattle(t); break;
            case Step.LidOpen: Pop(openChest, t); Burst(t); break;
            case Step.Revealed: Reveal(t); break;
        }
    }

    private void Begin(Step next)
    {
        Rest();
        step = next;
        stepStart = Time.Time;
    }

    /// <summary>A shake that grows towards the moment the lid gives way.</summary>
    private void Rattle(float t)
    {
        if (!closedChest.Exists()) return;
        float grow = Math.Clamp(t / OpeningSeconds, 0f, 1f);
        closedChest.anchoredPosition = closedHome + new Vector2(7f * grow * MathF.Sin(t * 55f), 3f * grow * MathF.Abs(MathF.Sin(t * 31f)));
        Scale(closedChest, 1f + 0.08f * grow);
    }

    /// <summary>Grows past its size and settles.</summary>
    private static void Pop(RectTransform? picture, float t)
    {
        if (!picture.Exists()) return;
        Scale(picture, 0.4f + 0.6f * Ease.OutBack.Evaluate(t / PopSeconds));
    }

    /// <summary>The light swells and fades out.</summary>
    private void Burst(float t)
    {
        if (!burst.Exists()) return;
        float k = Math.Clamp(t / BurstSeconds, 0f, 1f);
        Scale(burst.SceneObject.Transform, 0.5f + 1.1f * Ease.OutQuad.Evaluate(k));
        burst.color = burstColor with { A = burstColor.A * (1f - k) };
    }

    private void Reveal(float t)
    {
        Pop(reward, t);
        Pop(amount, t - 0.06f);
        // The burst of the lid goes on fading behind the reward.
        Burst(t + PopSeconds);
        float ended = FlightSeconds + FlightStagger * (flyingGems.Length - 1) + CounterPulseSeconds;
        Vector2 toCounter = CounterOffset();
        for (int i = 0; i < flyingGems.Length; i++)
        {
            RectTransform gem = flyingGems[i];
            if (!gem.Exists()) continue;
            float k = (t - FlightStagger * i) / FlightSeconds;
            if (k >= 1f)
            {
                gem.SceneObject.SetActive(false);
                continue;
            }
            float e = Ease.InQuad.Evaluate(k);
            // Up and out first, then down onto the counter: a quadratic arc through a point above the straight path.
            Vector2 lift = new(toCounter.X * 0.25f, 160f + toCounter.Y * 0.6f);
            gem.anchoredPosition = (1f - e) * (1f - e) * Vector2.Zero + 2f * (1f - e) * e * lift + e * e * toCounter;
            Scale(gem, 1.1f - 0.5f * e);
        }
        float pulse = (t - FlightSeconds) / CounterPulseSeconds;
        if (gemCounter.Exists() && pulse > 0f) Scale(gemCounter, pulse < 1f ? 1f + 0.3f * MathF.Sin(pulse * MathF.PI) : 1f);
        if (t >= ended) Finish();
    }

    /// <summary>From the cell's centre to the counter's, in the cell's reference pixels, as the last layout placed them.</summary>
    private Vector2 CounterOffset()
    {
        RectTransform? own = GetComponent<RectTransform>();
        if (!gemCounter.Exists() || own is null || !gemCounter.IsLaidOut || !own.IsLaidOut) return new Vector2(0f, 400f);
        float scale = Runtime.Ui.Scale;
        return scale > 0f ? (gemCounter.ScreenRect.Center - own.ScreenRect.Center) / scale : Vector2.Zero;
    }

    private void Finish()
    {
        Rest();
        step = Step.Done;
    }

    /// <summary>Every picture back in its place and size, the light out, the flying gems put away.</summary>
    private void Rest()
    {
        if (closedChest.Exists())
        {
            closedChest.anchoredPosition = closedHome;
            Scale(closedChest, 1f);
        }
        Scale(openChest, 1f);
        Scale(reward, 1f);
        Scale(amount, 1f);
        if (burst.Exists()) burst.color = burstColor with { A = 0f };
        if (gemCounter.Exists()) Scale(gemCounter, 1f);
        for (int i = 0; i < flyingGems.Length; i++)
        {
            if (!flyingGems[i].Exists()) continue;
            flyingGems[i].anchoredPosition = Vector2.Zero;
            flyingGems[i].SceneObject.SetActive(false);
        }
    }

    private void Play(AudioClip? clip)
    {
        if (clip is null || !sound.Exists()) return;
        // The chest has a source of its own, so its sounds do not cut the game's; it follows the game's mute button.
        sound.mute = SoundSwitchLook.Muted;
        sound.PlayOnce(clip);
    }

    private static void Scale(RectTransform? rect, float s)
    {
        if (rect.Exists()) Scale(rect.SceneObject.Transform, s);
    }

    private static void Scale(Transform transform, float s) => transform.LocalScale = new Vector3(s, s, 1f);
}
