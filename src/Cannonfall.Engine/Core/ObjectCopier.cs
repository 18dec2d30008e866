using System.Collections;
using System.Reflection;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.Core;

/// <summary>
/// Copies an object hierarchy with its components. What a component's copy takes is declared: its public fields and
/// its fields marked <see cref="SceneStateAttribute"/> (the values a scene file gives), the enabled flag, and nothing
/// else, so a cache, a list or a flag of the template's own working state is never shared with the copy or carried
/// into it; read-only fields and delegates (code listeners of the template) are not copied either. References to
/// objects, transforms and components inside the copied hierarchy are pointed at the copies; arrays and lists are
/// copied, their elements remapped.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = [];
    private static readonly Lock FieldsLock = new();

    public static SceneObject Copy(GameRuntime runtime, SceneObject template)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        SceneObject copy = CopyTree(runtime, template, null, objects, components);
        foreach (var (source, target) in components)
            foreach (FieldInfo f in FieldsOf(source.GetType()))
                f.SetValue(target, Remap(f.GetValue(source), objects, components));
        return copy;
    }

    /// <summary>The fields a copy takes (see the type's notes), from the class up to <see cref="Component"/>.</summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldsLock)
        {
            if (FieldsByType.TryGetValue(type, out FieldInfo[]? cached)) return cached;
            var list = new List<FieldInfo>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (FieldInfo f in t.GetFields(flags))
                    if (IsSceneData(f) && !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
            FieldInfo[] result = [.. list];
            FieldsByType[type] = result;
            return result;
        }
    }

    /// <summary>A public field, or one marked <see cref="SceneStateAttribute"/>: what scene files set and copies take.</summary>
    internal static bool IsSceneData(FieldInfo f) => f.IsPublic || f.IsDefined(typeof(SceneStateAttribute), inherit: false);

    private static SceneObject CopyTree(GameRuntime runtime, SceneObject source, SceneObject? parent,
        Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        SceneObject o = runtime.CreateDetached(source.Name);
        objects[source] = o;
        o.Tag = source.Tag;
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = source.Transform.LocalPosition;
        o.Transform.LocalRotation = source.Transform.LocalRotation;
        o.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) o.SetActive(false);
        foreach (Component c in source.ComponentList)
        {
            if (c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            o.AddComponent(copy);
            components[c] = copy;
        }
        foreach (Transform child in source.Transform.ChildList)
            CopyTree(runtime, child.SceneObject, o, objects, components);
        return o;
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject g: return objects.TryGetValue(g, out SceneObject? go) ? go : g;
            case Transform t: return objects.TryGetValue(t.SceneObject, out SceneObject? to) ? to.Transform : t;
            case Component c: return components.TryGetValue(c, out Component? cc) ? cc : c;
            case ButtonBinding b: return components.TryGetValue(b.Target, out Component? bt) ? b.RemapTarget(bt) : b;
            case string: return value;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), objects, components), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list) copy.Add(Remap(item, objects, components));
                return copy;
            }
            default: return value;
        }
    }
}
