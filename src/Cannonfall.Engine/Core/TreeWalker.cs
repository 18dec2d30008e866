namespace Cannonfall.Engine.Core;

/// <summary>Which objects a <see cref="TreeWalker"/> walk visits.</summary>
internal enum WalkScope
{
    /// <summary>Every object, active or not.</summary>
    All,

    /// <summary>Objects active in the hierarchy; an inactive object is skipped with everything below it. An object still
    /// being built outside the world (a scene that is loading, a copy) counts as active.</summary>
    Active,
}

/// <summary>What a walk does at each object; a struct, so a walk allocates nothing and the call is inlined.</summary>
internal interface ITreeVisitor
{
    /// <summary>Visits one object; false stops the walk.</summary>
    bool Visit(SceneObject o);
}

/// <summary>
/// The one walk over object hierarchies that every search and collection of the engine uses: depth first, an object
/// before its children, children in order. The visitor must not change the hierarchy it walks; code that needs to
/// run game code on the objects collects them first and calls afterwards.
/// </summary>
internal static class TreeWalker
{
    /// <summary>Walks <paramref name="root"/> and everything below it; false when the visitor stopped the walk.</summary>
    public static bool Walk<T>(SceneObject root, WalkScope scope, ref T visitor) where T : struct, ITreeVisitor
    {
        if (scope == WalkScope.Active && !root.ActiveInHierarchy && root.InWorld) return true;
        if (!visitor.Visit(root)) return false;
        List<Transform> children = root.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!Walk(children[i].SceneObject, scope, ref visitor)) return false;
        return true;
    }

    /// <summary>Walks every root in order, and everything below each; false when the visitor stopped the walk.</summary>
    public static bool Walk<T>(IReadOnlyList<SceneObject> roots, WalkScope scope, ref T visitor) where T : struct, ITreeVisitor
    {
        for (int i = 0; i < roots.Count; i++)
            if (!Walk(roots[i], scope, ref visitor)) return false;
        return true;
    }
}

/// <summary>Collects every live component of type <typeparamref name="T"/> on the objects walked.</summary>
internal struct ComponentCollector<T>(List<T> results) : ITreeVisitor where T : class
{
    public readonly bool Visit(SceneObject o)
    {
        o.GetComponents(results);
        return true;
    }
}

/// <summary>Finds the first live component of type <typeparamref name="T"/>; with <paramref name="enabledOnly"/>, the first
/// one that is enabled and active.</summary>
internal struct FirstComponent<T>(bool enabledOnly) : ITreeVisitor where T : class
{
    public T? Found { get; private set; }

    public bool Visit(SceneObject o)
    {
        List<Component> own = o.ComponentList;
        for (int i = 0; i < own.Count; i++)
        {
            Component c = own[i];
            if (c is not T match || c.destroyed || (enabledOnly && !c.IsActiveAndEnabled)) continue;
            Found = match;
            return false;
        }
        return true;
    }
}

/// <summary>Collects the objects walked.</summary>
internal readonly struct ObjectCollector(List<SceneObject> into) : ITreeVisitor
{
    public bool Visit(SceneObject o)
    {
        into.Add(o);
        return true;
    }
}
