using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Flow;

/// <summary>
/// What a sound button beside the sound manager's own shows (the settings panel's, the pause panel's): whether the
/// registered sound manager is muted now (not muted when none is registered), in words and in its picture.
/// </summary>
public static class SoundSwitchLook
{
    /// <summary>True while the registered sound manager is muted.</summary>
    public static bool Muted => SoundManager.instance.Exists() && SoundManager.instance.IsMuted;

    /// <summary>Puts the words and picture for <see cref="Muted"/> on the label and the icon (either optional); writes
    /// only what changed, so it can run every frame.</summary>
    public static void Show(Text? label, string onText, string offText, Image? icon, Sprite? muteSprite, Sprite? unMuteSprite)
    {
        bool muted = Muted;
        string text = muted ? offText : onText;
        if (label.Exists() && label.text != text) label.text = text;
        Sprite? sprite = muted ? muteSprite : unMuteSprite;
        if (icon.Exists() && !ReferenceEquals(icon.sprite, sprite)) icon.sprite = sprite;
    }
}
