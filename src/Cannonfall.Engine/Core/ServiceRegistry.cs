namespace Cannonfall.Engine.Core;

/// <summary>
/// Platform services the host provides to game code (vibration, device facts, HTTP, adverts ...), looked up by
/// their interface type. The game defines the interfaces; the host registers the implementations.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Register<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>The registered service, or <paramref name="fallback"/> registered now when there is none.</summary>
    public T GetOrAdd<T>(Func<T> fallback) where T : class
    {
        if (services.TryGetValue(typeof(T), out object? s)) return (T)s;
        T made = fallback();
        services[typeof(T)] = made;
        return made;
    }
}
