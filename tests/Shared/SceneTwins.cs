using System.Collections;
using System.Reflection;
using Cannonfall.Engine.Assets;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.TestSupport;

/// <summary>
/// Checks that two builds of one scene are twins: the same objects (name, tag, active flag, local pose, children in
/// order), the same components in order (type, enabled flag, and every field the class declares, public or private),
/// references that point to the twin object, transform or component, bindings to the twin component, and mutable
/// values (arrays, lists, materials, nested objects) equal in content but never the same instance, shared within a
/// build exactly where the other build shares them. Immutable assets, empty arrays and what the
/// class's own initialisers give every new instance may be one instance. Throws
/// <see cref="InvalidOperationException"/> naming the first difference.
/// </summary>
public sealed class SceneTwins
{
    private readonly Dictionary<object, object> twinOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, object> twinOfOther = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component A, Component B, string Where)> components = [];

    /// <summary>The number of components compared.</summary>
    public int ComponentCount => components.Count;

    /// <summary>Compares the roots of two builds (see the type's notes).</summary>
    public static SceneTwins Check(IReadOnlyList<SceneObject> a, IReadOnlyList<SceneObject> b)
    {
        var twins = new SceneTwins();
        Same(a.Count, b.Count, "(roots)", "root count");
        for (int i = 0; i < a.Count; i++) twins.PairTree(a[i], b[i]);
        foreach (var (ca, cb, where) in twins.components) twins.CompareFields(ca, cb, where);
        return twins;
    }

    private void PairTree(SceneObject a, SceneObject b)
    {
        string where = a.Path;
        Same(a.Path, b.Path, where, "path");
        Same(a.Tag, b.Tag, where, "tag");
        Same(a.ActiveSelf, b.ActiveSelf, where, "active");
        Same(a.Transform.LocalPosition, b.Transform.LocalPosition, where, "position");
        Same(a.Transform.LocalRotation, b.Transform.LocalRotation, where, "rotation");
        Same(a.Transform.LocalScale, b.Transform.LocalScale, where, "scale");
        Pair(a, b, where);
        Pair(a.Transform, b.Transform, where);
        Same(a.Components.Count, b.Components.Count, where, "component count");
        for (int i = 0; i < a.Components.Count; i++)
        {
            Component ca = a.Components[i], cb = b.Components[i];
            string at = $"{where} {ca.GetType().Name}";
            Same(ca.GetType(), cb.GetType(), at, "type");
            Same(ca.Enabled, cb.Enabled, at, "enabled");
            Pair(ca, cb, at);
            components.Add((ca, cb, at));
        }
        Same(a.Transform.ChildCount, b.Transform.ChildCount, where, "child count");
        for (int i = 0; i < a.Transform.ChildCount; i++) PairTree(a.Transform.GetChild(i).SceneObject, b.Transform.GetChild(i).SceneObject);
    }

    private void CompareFields(object a, object b, string where)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // What a new instance holds of its own (a field's initialiser may hand every instance one shared immutable value).
        object? fresh = a.GetType().GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(a.GetType()) : null;
        for (Type? t = a.GetType(); t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (FieldInfo f in t.GetFields(flags))
                CompareValue(f.GetValue(a), f.GetValue(b), $"{where}.{f.Name}", fresh is null ? null : f.GetValue(fresh));
    }

    private void CompareValue(object? a, object? b, string where, object? initial = null)
    {
        if (a is null || b is null)
        {
            if (a is not null || b is not null) throw Differ(where, a, b);
            return;
        }
        Same(a.GetType(), b.GetType(), where, "type");
        switch (a)
        {
            case SceneObject or Transform or Component:
                // Inside the scene: the twin. Outside it (an object kept from an earlier scene): the same one.
                if (twinOf.TryGetValue(a, out object? twin) ? !ReferenceEquals(twin, b) : !ReferenceEquals(a, b)) throw Differ(where, a, b);
                return;
            case ButtonBinding binding:
                var other = (ButtonBinding)b;
                Same(binding.MethodName, other.MethodName, where, "method");
                Same(binding.PassSelf, other.PassSelf, where, "passSelf");
                CompareValue(binding.Target, other.Target, where + " (target)");
                return;
            case Asset asset:
                Same(asset.Path, ((Asset)b).Path, where, "asset path");
                return;
            case string:
                Same(a, b, where, "value");
                return;
            case Delegate listener:
                Same(listener.Method, ((Delegate)b).Method, where, "listener");
                return;
        }
        Type type = a.GetType();
        if (type.IsPrimitive || type.IsEnum || (type.IsValueType && !HoldsReferences(type)))
        {
            Same(a, b, where, "value");
            return;
        }
        // A mutable value: never shared between builds, shared within each build alike. An empty array holds nothing
        // to change ("[]" in a field's initialiser is one shared instance).
        if (a is Array { Length: 0 } && b is Array { Length: 0 }) return;
        if (ReferenceEquals(a, b) && ReferenceEquals(a, initial)) return;
        if (ReferenceEquals(a, b)) throw new InvalidOperationException($"{where}: both builds hold the same {type.Name}");
        if (!Pair(a, b, where)) return;
        if (a is Array array)
        {
            var otherArray = (Array)b;
            Same(array.Length, otherArray.Length, where, "length");
            object?[] items = [.. array.Cast<object?>()], otherItems = [.. otherArray.Cast<object?>()];
            for (int i = 0; i < items.Length; i++) CompareValue(items[i], otherItems[i], $"{where}[{i}]");
            return;
        }
        if (a is IList list)
        {
            var otherList = (IList)b;
            Same(list.Count, otherList.Count, where, "count");
            for (int i = 0; i < list.Count; i++) CompareValue(list[i], otherList[i], $"{where}[{i}]");
            return;
        }
        CompareFields(a, b, where);
    }

    /// <summary>Records a pair; false when it was recorded before (its content is compared once).</summary>
    private bool Pair(object a, object b, string where)
    {
        bool seenA = twinOf.TryGetValue(a, out object? twin), seenB = twinOfOther.TryGetValue(b, out object? twinB);
        if (seenA || seenB)
        {
            if (!ReferenceEquals(twin, b) || !ReferenceEquals(twinB, a)) throw new InvalidOperationException($"{where}: the builds share values differently");
            return false;
        }
        twinOf[a] = b;
        twinOfOther[b] = a;
        return true;
    }

    private static bool HoldsReferences(Type valueType)
        => valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (f.FieldType != valueType && HoldsReferences(f.FieldType)));

    private static void Same<T>(T a, T b, string where, string what)
    {
        if (!EqualityComparer<T>.Default.Equals(a, b)) throw new InvalidOperationException($"{where}: {what} differs: {a} and {b}");
    }

    private static InvalidOperationException Differ(string where, object? a, object? b) => new($"{where}: {a ?? "null"} and {b ?? "null"}");
}
