using System.Globalization;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;

namespace Cannonfall.Platform;

/// <summary>
/// The social-network client of the desktop: initialisation completes on the next frame; the hide handler follows
/// the window (<see cref="IWindowVisibility"/>: minimised, or out of focus after having had it, hides the game); app
/// events, and the app's activation as the event "social_activate_app", go to the data server with the analytics
/// events. The value of an app event travels as its parameter "value"; every parameter as its invariant text.
/// </summary>
public sealed class LocalSocialClient(MainLoopQueue mainLoop, EventUploader events, IWindowVisibility? window, GameLog log) : ISocialClient
{
    public const string ActivationEvent = "social_activate_app";
    public const string ValueParameter = "value";

    private bool initializing;
    private Action<bool>? hideHandler;

    public bool IsInitialized { get; private set; }

    public void Init(Action initComplete, Action<bool> hideHandler)
    {
        ArgumentNullException.ThrowIfNull(initComplete);
        ArgumentNullException.ThrowIfNull(hideHandler);
        if (initializing || IsInitialized) return;
        initializing = true;
        mainLoop.Post(() =>
        {
            this.hideHandler = hideHandler;
            if (window is not null) window.ShownChanged += Follow;
            IsInitialized = true;
            initializing = false;
            initComplete();
        });
    }

    // The window may say so from any thread; the handler runs on the main loop, at the start of the next frame.
    private void Follow(bool shown) => mainLoop.Post(() =>
    {
        log.Info(shown ? "Social client: the game shows again" : "Social client: the game is hidden");
        hideHandler?.Invoke(shown);
    });

    public void ActivateApp() => Send(ActivationEvent, []);

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        var pairs = new List<KeyValuePair<string, string>>(parameters.Count + 1);
        if (valueToSum is { } value && !parameters.ContainsKey(ValueParameter))
            pairs.Add(new(ValueParameter, value.ToString("R", CultureInfo.InvariantCulture)));
        foreach (var (key, item) in parameters)
            pairs.Add(new(key, item is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : item?.ToString() ?? ""));
        Send(name, [.. pairs]);
    }

    private void Send(string name, KeyValuePair<string, string>[] pairs)
    {
        if (events.Add(name, pairs) is { } why) log.WarningOnce($"Social client: app event \"{ServiceText.ForLog(name, 64)}\" is not sent: {why}");
    }
}
