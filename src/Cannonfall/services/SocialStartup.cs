using Cannonfall.Engine.Core;

namespace Cannonfall.Services;

/// <summary>
/// Starts the social-network client once per run, when the first of these is created (on the Services object of the
/// first scene), so the game pauses while the window is hidden. Like the service managers it survives scene loads,
/// and a later copy removes its own object.
/// </summary>
public sealed class SocialStartup : Component
{
    /// <summary>The registered start-up; a removed one counts as absent.</summary>
    public static SocialStartup? Instance { get; set; }

    protected override void OnCreated()
    {
        if (Instance.Exists())
        {
            if (Instance != this) Destroy(SceneObject);
            return;
        }
        Instance = this;
        Runtime.KeepOnLoad(SceneObject);
        SocialEventsManager social = SocialEventsManager.sharedInstance();
        social.UseGame(Runtime);
        social.initSocialClient();
    }
}
