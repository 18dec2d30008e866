namespace Cannonfall.Engine.Core;

/// <summary>
/// Places a component class in the creation and start order: lower values are created and started first;
/// equal values keep the order in which components were added (scene file order). The default is 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    /// <summary>The class's place: lower first, 0 by default.</summary>
    public int Order { get; } = order;
}
