using Cannonfall.Engine.Logging;

namespace Cannonfall.Engine.Core;

/// <summary>
/// Platform services the host provides to game code (vibration, device facts, HTTP, adverts ...), looked up by
/// their interface type. The game defines the interfaces; the host registers the implementations before the first
/// scene loads. Main loop only.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];
    private readonly GameLog log;

    internal ServiceRegistry(GameLog log) => this.log = log;

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this game, replacing one registered before.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null when the host registered none.</summary>
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>
    /// The registered <typeparamref name="T"/>; when the host registered none, <paramref name="fallback"/> is made,
    /// registered and returned, and the log says once which service was missing and what stands in for it, so a host
    /// that forgot a service is seen rather than hidden. Prefer <see cref="Get{T}"/> with a clear line of its own.
    /// </summary>
    public T GetOrAdd<T>(Func<T> fallback) where T : class
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (services.TryGetValue(typeof(T), out object? s)) return (T)s;
        T made = fallback();
        services[typeof(T)] = made;
        log.WarningOnce($"No {typeof(T).Name} service is registered; a {made.GetType().Name} stands in for it");
        return made;
    }
}
