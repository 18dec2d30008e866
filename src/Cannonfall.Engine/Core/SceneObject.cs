namespace Cannonfall.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components. Objects are made by the
/// runtime (<see cref="GameRuntime.CreateObject"/>), by the scene loader, or as copies of templates.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private bool activeInHierarchy;

    /// <summary>
    /// Counts changes to what the object is made of: a component added, switched on or off (in effect) or removed, a
    /// child added or taken away, a child becoming active or inactive in the hierarchy. Code that keeps something it
    /// worked out from that make-up (the interface's layout) compares it to know whether to work it out again.
    /// </summary>
    internal int structureStamp;

    /// <summary>Counts a change of the make-up (see <see cref="structureStamp"/>) and tells the layout of it.</summary>
    internal void StructureChanged()
    {
        structureStamp++;
        Transform.NoteLayoutChange();
    }

    internal SceneObject(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The game the object belongs to.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The object's name, one step of its <see cref="Path"/>; it may not hold '/'.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" unless the scene or code gives one); compared exactly.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's place in the world and in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The components, in the order they were added; removed ones stay listed until the object goes.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Its own flag and every ancestor's; false once removed.</summary>
    public bool ActiveInHierarchy
    {
        get => activeInHierarchy;
        internal set
        {
            if (activeInHierarchy == value) return;
            activeInHierarchy = value;
            Transform.Parent?.SceneObject.StructureChanged();
        }
    }

    /// <summary>True once the object has been removed (at the end of a frame). Use <see cref="EngineObject.Exists(SceneObject?)"/>.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while its removal at the end of this frame is pending.</summary>
    internal bool RemovalDue { get; set; }

    /// <summary>Part of the running world (a root the runtime holds, or below one); false while a loader still builds it.</summary>
    internal bool InWorld { get; set; }

    internal bool SurvivesLoad { get; set; }

    internal List<Component> ComponentList => components;

    /// <summary>Slash-separated names from the root, as scene files refer to objects.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    /// <summary>Switches the object's own flag. Switching on creates and enables, at once, what below it becomes active
    /// (starting in the next start pass); switching off disables it all and stops their timed sequences. Main loop only.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        // A scroll view counts its pages by their own flags, even where the hierarchy's does not change.
        Transform.Parent?.NoteLayoutChange();
        Runtime.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>True when the object's tag is exactly <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Adds a new component of type <typeparamref name="T"/>; on an object in the world that is active, it is created
    /// and enabled before this returns. Adding to a removed object throws.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of <paramref name="type"/> (see <see cref="AddComponent{T}"/>); a type that is not a
    /// concrete component throws <see cref="ArgumentException"/>.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to removed object {Path}");
        component.Attach(this);
        component.sequence = Runtime.Lifecycle.NextSequence();
        components.Add(component);
        StructureChanged();
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].destroyed) return match;
        return null;
    }

    /// <summary>The first live component that is a <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, and whether there is one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].destroyed) results.Add(match);
    }

    /// <summary>This object's component of the type, or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or below it, depth first, this object first; objects
    /// not active in the hierarchy (with what is below them) only when <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var finder = new FirstComponent<T>(enabledOnly: false);
        TreeWalker.Walk(this, includeInactive ? WalkScope.All : WalkScope.Active, ref finder);
        return finder.Found;
    }

    /// <summary>Appends, depth first, every component of the type on this object and below it; objects not active in
    /// the hierarchy (with what is below them) only when <paramref name="includeInactive"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        var collector = new ComponentCollector<T>(results);
        TreeWalker.Walk(this, includeInactive ? WalkScope.All : WalkScope.Active, ref collector);
    }

    /// <summary>The object's <see cref="Path"/>.</summary>
    public override string ToString() => Path;
}
