using System.Reflection;
using Jitter2.Collision;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// Jitter2 keeps the pairs of shapes whose boxes overlap in a hash table of at least 16 384 slots, and walks every slot
/// at the start of each step to find them: about 16 µs a step however few bodies there are, a fifth of a frame of
/// headless play. Our scenes hold a few hundred such pairs at most, so a new world's table is cut to
/// <see cref="Slots"/>; Jitter grows it back to its own size by itself as soon as more than half of it is used, so a
/// larger scene only pays what it paid before. The table is internal to Jitter2 and is reached by reflection; if a
/// later version keeps it under other names, <see cref="Shrink"/> changes nothing (and the engine's tests say so).
/// </summary>
internal static class PairTable
{
    internal const int Slots = 1024;

    private const BindingFlags Member = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? TableField = typeof(DynamicTree).GetField("potentialPairs", Member);
    private static readonly MethodInfo? ResizeMethod = TableField?.FieldType.GetMethod("Resize", Member, [typeof(int)]);
    private static readonly FieldInfo? SlotsField = TableField?.FieldType.GetField("Slots");

    /// <summary>Cuts the tree's pair table to <see cref="Slots"/> slots, keeping its pairs; false when Jitter2 keeps the
    /// table in a way this does not know (nothing is changed then).</summary>
    public static bool Shrink(DynamicTree tree)
    {
        if (TableField?.GetValue(tree) is not { } table || ResizeMethod is null) return false;
        ResizeMethod.Invoke(table, [Slots]);
        return true;
    }

    /// <summary>The number of slots in the tree's pair table, or -1 when it cannot be read.</summary>
    public static int SlotCount(DynamicTree tree)
        => TableField?.GetValue(tree) is { } table && SlotsField?.GetValue(table) is Array slots ? slots.Length : -1;
}
