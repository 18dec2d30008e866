using System.Collections;
using System.Reflection;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scenes;

/// <summary>
/// A field value of a <see cref="SceneBlueprint"/>, read and checked from the file once and made again for every build
/// of the scene. A value nobody can change (a number, a string, a vector, a colour, an enum, an asset path) is kept and
/// handed out as it is; anything a component could change in play (an array, a list, a material, a nested object) is
/// made new for each build, and references point into the build they are made for. So nothing done to one built scene
/// reaches the blueprint or a later build.
/// </summary>
internal abstract class BlueprintValue
{
    public static readonly BlueprintValue Null = new Fixed(null);

    /// <summary>The value for <paramref name="build"/>.</summary>
    public abstract object? Make(SceneBuild build);

    /// <summary>A value that is handed out as it is (immutable, or boxed and copied into the field).</summary>
    internal sealed class Fixed(object? value) : BlueprintValue
    {
        public object? Value { get; } = value;

        public override object? Make(SceneBuild build) => Value;
    }

    /// <summary>An array whose elements are all fixed: each build gets a shallow copy.</summary>
    internal sealed class FixedArray(Array prototype) : BlueprintValue
    {
        public override object? Make(SceneBuild build) => prototype.Clone();
    }

    /// <summary>An array with elements made per build (references, nested values).</summary>
    internal sealed class ArrayOf(Type elementType, BlueprintValue[] items) : BlueprintValue
    {
        public override object? Make(SceneBuild build)
        {
            Array a = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(build), i);
            return a;
        }
    }

    /// <summary>A <see cref="List{T}"/>, new for each build.</summary>
    internal sealed class ListOf(Type listType, BlueprintValue[] items) : BlueprintValue
    {
        public override object? Make(SceneBuild build)
        {
            var list = (IList)Activator.CreateInstance(listType, items.Length)!;
            for (int i = 0; i < items.Length; i++) list.Add(items[i].Make(build));
            return list;
        }
    }

    /// <summary>An object of the scene, by its place in build order; <see cref="AsTransform"/> for its transform.</summary>
    internal sealed class ObjectRef(int index, bool asTransform) : BlueprintValue
    {
        public bool AsTransform { get; } = asTransform;

        public override object? Make(SceneBuild build) => AsTransform ? build.Objects[index].Transform : build.Objects[index];
    }

    /// <summary>A component of the scene, by its place in build order.</summary>
    internal sealed class ComponentRef(int index) : BlueprintValue
    {
        public int Index { get; } = index;

        public override object? Make(SceneBuild build) => build.Components[Index];
    }

    /// <summary>
    /// An object kept from an earlier scene (see <see cref="GameRuntime.KeepOnLoad"/>), by path, or its transform or a
    /// component of it: found again for every build, so a build refers to the survivor there is at that load, and fails
    /// as a fresh read of the file would when there is none.
    /// </summary>
    internal sealed class SurvivorRef(string target, Type type, ScenePlace place) : BlueprintValue
    {
        public override object? Make(SceneBuild build)
        {
            SceneObject? survivor = build.Runtime.FindByPath(target);
            if (survivor is not { SurvivesLoad: true }) throw place.Fail($"reference \"{target}\" does not name an object in this scene");
            if (type == typeof(SceneObject)) return survivor;
            if (type == typeof(Transform)) return survivor.Transform;
            return survivor.GetComponent(type) ?? throw place.Fail($"object \"{survivor.Path}\" has no {type.Name} component");
        }
    }

    /// <summary>One of the scene's named materials: shared by every renderer of one build that names it, new for each build.</summary>
    internal sealed class NamedMaterial(int index) : BlueprintValue
    {
        public override object? Make(SceneBuild build) => build.Materials[index];
    }

    /// <summary>An object of fields written inline (a material of one renderer, a settings block): new for each build.</summary>
    internal sealed class Nested(Type type, (MemberAccess Member, BlueprintValue Value)[] members, ScenePlace place) : BlueprintValue
    {
        public override object? Make(SceneBuild build)
        {
            try
            {
                object nested = Activator.CreateInstance(type)!;
                foreach ((MemberAccess member, BlueprintValue value) in members) member.Set(nested, value.Make(build));
                return nested;
            }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException or TargetInvocationException)
            {
                throw place.Fail((e.InnerException ?? e).Message, e);
            }
        }
    }

    /// <summary>A button binding to a component of the build (or of a survivor).</summary>
    internal sealed class Binding(BlueprintValue target, MethodInfo method, bool passSelf) : BlueprintValue
    {
        public override object? Make(SceneBuild build) => new ButtonBinding((Component)target.Make(build)!, method, passSelf);
    }

    /// <summary>The one value a nested set of fields stands for when every part is fixed and the type is a value type
    /// (copied into every field it is set to); otherwise null.</summary>
    internal static Fixed? FoldValueType(Type type, (MemberAccess Member, BlueprintValue Value)[] members)
    {
        if (!type.IsValueType || members.Any(m => m.Value is not Fixed)) return null;
        object boxed = Activator.CreateInstance(type)!;
        foreach ((MemberAccess member, BlueprintValue value) in members) member.Set(boxed, ((Fixed)value).Value);
        return new Fixed(boxed);
    }
}
