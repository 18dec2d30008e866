using System.Reflection;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scenes;

/// <summary>
/// A field or settable property that scene data can fill, found by name (exact, then ignoring case): a public field, a
/// field marked <see cref="SceneStateAttribute"/>, or a property with a public setter. The fields are the ones a copy of
/// a template takes (<see cref="ObjectCopier"/>), so a copy has every value its template's scene gave it.
/// </summary>
internal sealed class MemberAccess
{
    private static readonly Dictionary<(Type, string), MemberAccess?> Cache = [];
    private static readonly Lock CacheLock = new();
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private MemberAccess(FieldInfo f) { field = f; Type = f.FieldType; }

    private MemberAccess(PropertyInfo p) { property = p; Type = p.PropertyType; }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    public static MemberAccess? Find(Type type, string name)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue((type, name), out MemberAccess? hit)) return hit;
            MemberAccess? found = Search(type, name, StringComparison.Ordinal) ?? Search(type, name, StringComparison.OrdinalIgnoreCase);
            Cache[(type, name)] = found;
            return found;
        }
    }

    private static MemberAccess? Search(Type type, string name, StringComparison comparison)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(flags))
                if (string.Equals(f.Name, name, comparison) && !f.IsInitOnly && ObjectCopier.IsSceneData(f))
                    return new MemberAccess(f);
            foreach (PropertyInfo p in t.GetProperties(flags))
                if (string.Equals(p.Name, name, comparison) && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                    return new MemberAccess(p);
        }
        return null;
    }
}
