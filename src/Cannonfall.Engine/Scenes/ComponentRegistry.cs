using System.Reflection;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scenes;

/// <summary>Component classes by their simple name, as scene files name them.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    /// <summary>Every concrete component class with a parameterless constructor in <paramref name="assemblies"/> and in the
    /// engine; two classes of one name throw.</summary>
    public static ComponentRegistry ForAssemblies(params Assembly[] assemblies)
    {
        var registry = new ComponentRegistry();
        foreach (Assembly a in assemblies.Append(typeof(Component).Assembly).Distinct())
            foreach (Type t in a.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                    registry.Add(t);
        return registry;
    }

    /// <summary>Adds a component class under its simple name; another class of the same name throws
    /// <see cref="InvalidOperationException"/>.</summary>
    public void Add(Type type)
    {
        if (types.TryGetValue(type.Name, out Type? existing) && existing != type)
            throw new InvalidOperationException($"two component classes are named {type.Name}: {existing.FullName} and {type.FullName}");
        types[type.Name] = type;
    }

    /// <summary>The class a scene file names, or null.</summary>
    public Type? Find(string name) => types.TryGetValue(name, out Type? t) ? t : null;

    /// <summary>Every class registered.</summary>
    public IEnumerable<Type> All => types.Values;
}
