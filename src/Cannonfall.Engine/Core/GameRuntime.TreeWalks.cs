namespace Cannonfall.Engine.Core;

public sealed partial class GameRuntime
{
    /// <summary>Finds an active object by name (the first in hierarchy order), or by a slash path from a root
    /// ("Canvas/ShopPanel"); null when there is none or it is not active in the hierarchy.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            SceneObject? found = FindByPath(nameOrPath);
            return found is { ActiveInHierarchy: true } ? found : null;
        }
        var finder = new NameFinder(nameOrPath);
        TreeWalker.Walk(roots, WalkScope.Active, ref finder);
        return finder.Found;
    }

    /// <summary>An object by its full slash path from a root, active or not; null when no object has that path.</summary>
    public SceneObject? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? path : path[..slash];
        foreach (SceneObject root in roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            Transform? t = root.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>The first active object with the tag, in hierarchy order.</summary>
    public SceneObject? FindTagged(string tag)
    {
        var finder = new TagFinder(tag, null);
        TreeWalker.Walk(roots, WalkScope.Active, ref finder);
        return finder.Found;
    }

    /// <summary>Appends every active object with the tag to <paramref name="results"/>, in hierarchy order.</summary>
    public void FindAllTagged(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var finder = new TagFinder(tag, results);
        TreeWalker.Walk(roots, WalkScope.Active, ref finder);
    }

    /// <summary>The first enabled component of the type on an active object anywhere in the world, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        var finder = new FirstComponent<T>(enabledOnly: true);
        TreeWalker.Walk(roots, WalkScope.Active, ref finder);
        return finder.Found;
    }

    /// <summary>Appends every component of the type on active objects to <paramref name="results"/>, in hierarchy order.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        var collector = new ComponentCollector<T>(results);
        TreeWalker.Walk(roots, WalkScope.Active, ref collector);
    }

    /// <summary>Calls <paramref name="visit"/> for every object in the world, active or not, in hierarchy order. The
    /// objects are listed first, so the callback may change the world; what it adds is not visited.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        ArgumentNullException.ThrowIfNull(visit);
        var all = new List<SceneObject>();
        var collector = new ObjectCollector(all);
        TreeWalker.Walk(roots, WalkScope.All, ref collector);
        foreach (SceneObject o in all) visit(o);
    }

    private struct NameFinder(string name) : ITreeVisitor
    {
        public SceneObject? Found { get; private set; }

        public bool Visit(SceneObject o)
        {
            if (o.Name != name) return true;
            Found = o;
            return false;
        }
    }

    /// <summary>Finds the first object with the tag, or, given a list, collects every one.</summary>
    private struct TagFinder(string tag, List<SceneObject>? all) : ITreeVisitor
    {
        public SceneObject? Found { get; private set; }

        public bool Visit(SceneObject o)
        {
            if (!o.CompareTag(tag)) return true;
            if (all is not null)
            {
                all.Add(o);
                return true;
            }
            Found = o;
            return false;
        }
    }
}
