using System.Numerics;
using System.Reflection;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;

namespace Cannonfall.Engine.Scenes;

/// <summary>
/// A scene file read and checked once, as the steps that build its objects: each object (name, tag, pose, active
/// flag, parent), each component, each field set with its value ready (see <see cref="BlueprintValue"/>), in the
/// order the loader takes them from the file (objects depth first, a component's fields in file order, fields that
/// refer to objects after every object is built). The loader builds the first copy of a scene by taking these steps
/// as it reads them; <see cref="Build"/> takes them again for every later load, without the file, so both builds do
/// the same calls in the same order with the same values: the same objects, names, components, creation order,
/// references, bindings and materials (the scene's named materials shared within one build, never between builds).
/// The file's checks (the value bounds, the components' <see cref="ISceneChecked"/> checks) ran when it was read.
/// </summary>
internal sealed class SceneBlueprint(string name, string file, BuildStep[] steps, int objectCount, int componentCount, int materialCount)
{
    public string Name { get; } = name;
    public string File { get; } = file;

    /// <summary>Builds the scene again, out of the world and not yet created (see <see cref="SceneDocument.CommitInto"/>).
    /// Throws <see cref="SceneLoadException"/> only when an object kept from an earlier scene that it refers to is gone.</summary>
    public SceneDocument Build(GameRuntime runtime)
    {
        var build = new SceneBuild(runtime, objectCount, componentCount, materialCount);
        runtime.Lifecycle.Suspend();
        try
        {
            foreach (BuildStep step in steps) step.Apply(build);
        }
        finally
        {
            runtime.Lifecycle.Resume();
        }
        return new SceneDocument(Name, File, build.Roots);
    }
}

/// <summary>What one build of a blueprint has made so far: its objects and components in build order, its roots and
/// its named materials.</summary>
internal sealed class SceneBuild(GameRuntime runtime, int objectCount, int componentCount, int materialCount)
{
    public GameRuntime Runtime { get; } = runtime;
    public List<SceneObject> Objects { get; } = new(objectCount);
    public List<Component> Components { get; } = new(componentCount);
    public List<SceneObject> Roots { get; } = [];
    public List<Material> Materials { get; } = new(materialCount);
}

/// <summary>One step of building a scene (see <see cref="SceneBlueprint"/>).</summary>
internal abstract class BuildStep
{
    public abstract void Apply(SceneBuild build);
}

/// <summary>One of the scene's named materials ("materials": {NAME: {...}}), made before any object.</summary>
internal sealed class MaterialStep(int index, string name, BlueprintValue material) : BuildStep
{
    public override void Apply(SceneBuild build)
    {
        var m = (Material)material.Make(build)!;
        m.name = name;
        if (index == build.Materials.Count) build.Materials.Add(m);
        else build.Materials[index] = m;
    }
}

/// <summary>An object, out of the world, under the object built at <paramref name="parent"/> (or a root when it is -1).</summary>
internal sealed class ObjectStep(string name, int parent, string? tag, Vector3? position, Quaternion? rotation, Vector3? scale, bool? active) : BuildStep
{
    public override void Apply(SceneBuild build)
    {
        SceneObject o = build.Runtime.CreateDetached(name);
        if (parent >= 0) o.Transform.SetParent(build.Objects[parent].Transform, keepWorldPose: false);
        else build.Roots.Add(o);
        build.Objects.Add(o);
        if (tag is not null) o.Tag = tag;
        if (position is { } p) o.Transform.LocalPosition = p;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        if (scale is { } s) o.Transform.LocalScale = s;
        if (active is { } a) o.SetActive(a);
    }
}

/// <summary>A new component of <paramref name="type"/> on the object built at <paramref name="owner"/>.</summary>
internal sealed class ComponentStep(int owner, Type type) : BuildStep
{
    public override void Apply(SceneBuild build)
    {
        var component = (Component)Activator.CreateInstance(type)!;
        build.Objects[owner].AddComponent(component);
        build.Components.Add(component);
    }
}

/// <summary>A component's own switch ("enabled" in the file).</summary>
internal sealed class EnabledStep(int component, bool enabled) : BuildStep
{
    public override void Apply(SceneBuild build) => build.Components[component].Enabled = enabled;
}

/// <summary>A field or settable property of a component, set to its value; a setter that refuses the value fails
/// naming where the value was written.</summary>
internal sealed class MemberStep(int component, MemberAccess member, BlueprintValue value, ScenePlace place) : BuildStep
{
    public override void Apply(SceneBuild build)
    {
        object target = build.Components[component];
        object? made = value.Make(build);
        try
        {
            member.Set(target, made);
        }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException inner)
        {
            throw place.Fail(inner.Message, inner);
        }
        catch (ArgumentException e)
        {
            throw place.Fail(e.Message, e);
        }
    }
}
