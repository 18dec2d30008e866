using System.Numerics;
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;

namespace Cannonfall.Shop;

/// <summary>
/// The random purchase's show, on the shop panel: a tick each time the highlight lands on another item, and when a
/// pick unlocks its item a short fanfare, sparks flying out of the won item's button and confetti round the showcase.
/// Sounds go through the sound manager's one source, so they cut each other and the mute button silences them.
/// It only watches the shop (the highlight is the interface's selection, a win raises an unlock count), so the
/// purchase itself runs the same with or without it.
/// </summary>
public sealed class PickEffects : Component
{
    private const float BurstSeconds = 0.8f;
    /// <summary>How far the sparks fly, in reference pixels from the button's centre.</summary>
    private const float BurstReach = 190f;

    /// <summary>The sparks' parent, moved onto the won button for the burst; its children are the sparks.</summary>
    public RectTransform? sparks;
    public ParticleEmitter? confetti;
    public AudioClip? tick;
    public AudioClip? fanfare;

    private SceneObject? lastSelected;
    private int lastUnlocked = -1;
    private double burstStart = double.NegativeInfinity;

    protected override void OnEnabled()
    {
        lastUnlocked = -1;
        lastSelected = null;
        if (sparks.Exists()) sparks.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        ShopItemManager? shop = ShopItemManager.instance;
        if (!shop.Exists()) return;

        SceneObject? selected = Runtime.Ui.SelectedObject;
        if (shop.randomizingInProgress && selected is not null && !ReferenceEquals(selected, lastSelected)) Play(tick);
        lastSelected = selected;

        int unlocked = shop.unlockCountP1 + shop.unlockCountP2;
        if (lastUnlocked >= 0 && unlocked > lastUnlocked && !shop.randomizingInProgress) Celebrate(shop);
        lastUnlocked = unlocked;

        Animate();
    }

    /// <summary>The fanfare, and the burst at the button of the item the last pick won on the page that shows.</summary>
    private void Celebrate(ShopItemManager shop)
    {
        Play(fanfare);
        if (confetti.Exists())
        {
            confetti.SceneObject.SetActive(false);
            confetti.SceneObject.SetActive(true);
        }
        List<Button> buttons = shop.currentPanel == 0 ? shop.buttonsPanel1 : shop.buttonsPanel2;
        int won = shop.currentPanel == 0 ? shop.currentP1ButtonIndex : shop.currentP2ButtonIndex;
        if (!sparks.Exists() || (uint)won >= (uint)buttons.Count || !buttons[won].Exists()) return;
        sparks.Transform.SetParent(buttons[won].Transform, keepWorldPose: false);
        sparks.anchoredPosition = Vector2.Zero;
        sparks.SceneObject.SetActive(true);
        burstStart = Time.Time;
    }

    private void Animate()
    {
        if (!sparks.Exists() || !sparks.SceneObject.ActiveSelf) return;
        float t = (float)((Time.Time - burstStart) / BurstSeconds);
        if (t >= 1f)
        {
            sparks.SceneObject.SetActive(false);
            return;
        }
        float out1 = 1f - (1f - t) * (1f - t);
        var children = sparks.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject spark = children[i].SceneObject;
            float angle = MathF.Tau * i / children.Count;
            float reach = BurstReach * (i % 2 == 0 ? 1f : 0.7f) * out1;
            if (spark.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            if (spark.GetComponent<Image>() is { } image) image.color = image.color with { A = 1f - t * t };
            spark.Transform.LocalScale = new Vector3(1.2f - 0.6f * t);
        }
    }

    private void Play(AudioClip? clip)
    {
        if (clip is null) return;
        SoundManager? sound = SoundManager.instance;
        AudioSource? source = sound.Exists() ? sound.GetComponent<AudioSource>() : null;
        if (source is not null) source.PlayOnce(clip);
    }
}
