using Cannonfall.Platform;

namespace Cannonfall.Tests.Services;

/// <summary>A social client that keeps the handlers it is given for the test to call, and records activations and events.</summary>
public sealed class ScriptedSocialClient : ISocialClient
{
    public bool IsInitialized { get; set; }
    public Action? InitComplete { get; private set; }
    public Action<bool>? HideHandler { get; private set; }
    public int Inits { get; private set; }
    public int Activations { get; private set; }
    public List<(string Name, float? Value, IReadOnlyDictionary<string, object> Parameters)> AppEvents { get; } = [];

    public void Init(Action initComplete, Action<bool> hideHandler)
    {
        Inits++;
        InitComplete = initComplete;
        HideHandler = hideHandler;
    }

    public void ActivateApp() => Activations++;

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters) => AppEvents.Add((name, valueToSum, parameters));
}
