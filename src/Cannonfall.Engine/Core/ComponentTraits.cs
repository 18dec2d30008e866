using System.Collections.Concurrent;
using System.Reflection;

namespace Cannonfall.Engine.Core;

/// <summary>
/// What the engine knows about a component class: its creation and start order, and which of the per-frame, per-step
/// and report hooks it overrides, so the frame loop and the physics reports call only the components that listen.
/// Worked out once per class and shared by every runtime; each component also keeps its own class's entry
/// (<see cref="Component.Traits"/>), so the hot paths never look it up.
/// </summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> ByType = new();

    private ComponentTraits(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasOnFrame = Overrides(type, nameof(Component.OnFrame), Type.EmptyTypes);
        HasPhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep), Type.EmptyTypes);
        HasTriggerEntered = Overrides(type, nameof(Component.OnTriggerEntered), [typeof(Physics.Collider)]);
        HasContactBegan = Overrides(type, nameof(Component.OnContactBegan), [typeof(Physics.Collision)]);
    }

    /// <summary>The class's <see cref="ExecutionOrderAttribute"/> order, 0 without one.</summary>
    public int Order { get; }

    public bool HasOnFrame { get; }
    public bool HasPhysicsStep { get; }
    public bool HasTriggerEntered { get; }
    public bool HasContactBegan { get; }

    /// <summary>The entry of <paramref name="type"/>; thread-safe.</summary>
    public static ComponentTraits Of(Type type) => ByType.GetOrAdd(type, static t => new ComponentTraits(t));

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
