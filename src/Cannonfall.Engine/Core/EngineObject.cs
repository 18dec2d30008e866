using System.Diagnostics.CodeAnalysis;

namespace Cannonfall.Engine.Core;

/// <summary>
/// The one way to ask whether a reference still names something in the game: false for null and for
/// anything that has been removed. Every static manager slot is tested with it.
/// </summary>
public static class EngineObject
{
    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this SceneObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
