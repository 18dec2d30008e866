using System.Diagnostics.CodeAnalysis;

namespace Cannonfall.Engine.Core;

/// <summary>
/// The one way to ask whether a reference still names something in the game: false for null and for
/// anything that has been removed. Every static manager slot is tested with it.
/// </summary>
public static class EngineObject
{
    /// <summary>True when <paramref name="component"/> is not null and neither it nor its object has been removed.</summary>
    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>True when <paramref name="gameObject"/> is not null and has not been removed.</summary>
    public static bool Exists([NotNullWhen(true)] this SceneObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;

    /// <summary>True when <paramref name="transform"/> is not null and its object has not been removed.</summary>
    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
