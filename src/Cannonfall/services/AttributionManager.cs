using Cannonfall.Engine.Core;
using Cannonfall.Platform;

namespace Cannonfall.Services;

/// <summary>
/// Starts the attribution client with the game's API key, once per run: the first manager created registers,
/// survives scene loads and connects; a later copy removes its own object and starts nothing. A blank
/// <see cref="APIKey"/> takes the default key of the settings. The key is shown in the log only masked.
/// </summary>
public sealed class AttributionManager : Component
{
    /// <summary>The registered attribution manager; a removed one counts as absent.</summary>
    public static AttributionManager? Instance { get; set; }

    /// <summary>The attribution API key, set in the scene; blank takes the default key of the settings.</summary>
    public string? APIKey;

    protected override void OnCreated()
    {
        if (!Instance.Exists())
        {
            Instance = this;
            Runtime.KeepOnLoad(SceneObject);
            InitAttribution();
        }
        else if (Instance == this)
        {
            InitAttribution();
        }
        else
        {
            Destroy(SceneObject);
        }
    }

    private void InitAttribution()
    {
        Log.Info("AttributionManager: starting the attribution client");
        if (string.IsNullOrWhiteSpace(APIKey)) APIKey = Runtime.Services.Get<ServiceSettings>()?.DefaultAttributionKey ?? "";
        if (string.IsNullOrWhiteSpace(APIKey))
        {
            Log.WarningOnce("AttributionManager: no attribution API key is set (neither in the scene nor in the settings); the attribution client is not started");
            return;
        }
        if (Runtime.Services.Get<IAttributionService>() is not { } service)
        {
            Log.WarningOnce("AttributionManager: no attribution client is registered; attribution is off");
            return;
        }
        service.GetClient(APIKey).Connect();
    }
}
