using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Cannonfall.Engine.Assets;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;

namespace Cannonfall.Engine.Scenes;

/// <summary>
/// Reads scene files. A scene is {"scene": NAME, "objects": [OBJECT, ...]} where an OBJECT is
/// {"name", "tag", "active", "position": [x,y,z], "rotation": [x,y,z] (Euler degrees), "scale": [x,y,z] or s,
///  "components": [{"type": CLASS, "enabled": bool, FIELD: VALUE, ...}], "children": [OBJECT, ...]}.
/// A VALUE is a number, string, bool, [x,y(,z(,w))] vector, colour ("#RRGGBB" or [r,g,b(,a)]), array,
/// {"ref": "Root/Child"} for an object, transform or component (the field's type decides which), an asset path
/// string, a nested object of fields, or {"target", "component", "method", "passSelf"} for a button binding.
/// The top level may also hold "materials": {NAME: {"color": ...}}; a renderer that names one shares it.
/// The file is UTF-8, with or without a byte-order mark. A number for a float or double (a field, a vector's
/// part, a position, a rotation, a scale) must lie within <see cref="MaxMagnitude"/> of 0 and be 0 or at least
/// <see cref="MinMagnitude"/> in size, so nothing a scene gives the physics can overflow into infinity or NaN.
/// Every problem names the file, the line, the object path and the field; a scene with any problem loads nothing.
/// </summary>
public static class SceneLoader
{
    /// <summary>Largest size of a number a scene gives a float or double: a million. The game's scenes stay below a few
    /// thousand (metres, reference pixels, degrees). The bound keeps the squares and products the physics makes of scene
    /// values (a speed squared, a mass times a size squared) far inside a float, whose largest is about 3.4e38.</summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>Smallest size of a non-zero number a scene gives a float or double: a millionth. The game's smallest is
    /// a thousandth. The bound keeps the inverses the physics takes (of a mass, of an inertia) finite and every value
    /// a normal float; 1e-40 is not one.</summary>
    public const double MinMagnitude = 1e-6;

    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];

    /// <summary>Reads, checks and builds the scene in <paramref name="file"/>: the built scene (out of the world, not yet
    /// created) and its blueprint, from which later loads build it again without the file. Throws
    /// <see cref="SceneLoadException"/> on the first problem.</summary>
    internal static (SceneDocument Scene, SceneBlueprint Blueprint) Read(GameRuntime runtime, string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(file, null, null, null, $"cannot read the file ({e.Message})", e);
        }
        SceneNode root;
        int? invalidTextLine;
        try
        {
            root = SceneNode.Parse(bytes, out invalidTextLine);
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(file, (int?)(e.LineNumber + 1), null, null, $"syntax error: {e.Message}", e);
        }
        var ctx = new Context(runtime, file);
        runtime.Lifecycle.Suspend();
        try
        {
            if (root.Kind != JsonValueKind.Object) throw ctx.Fail(root, null, null, "a scene file must hold an object");
            string name = root["scene"] is { Kind: JsonValueKind.String } n ? ctx.Text(n, null, "scene") : Path.GetFileNameWithoutExtension(file);
            SceneNode? objects = root["objects"];
            if (objects is not { Kind: JsonValueKind.Array }) throw ctx.Fail(root, null, null, "\"objects\" must be an array of objects");
            if (root["materials"] is { } mats) ctx.ReadMaterials(mats);
            foreach (SceneNode o in objects.Items) ctx.BuildObject(o, -1, null);
            ctx.ResolveDeferred();
            ctx.CheckComponents();
            // Bad text the build did not read (a key, an ignored entry) still means a damaged file.
            if (invalidTextLine is { } badLine) throw new SceneLoadException(file, badLine, null, null, Context.InvalidTextProblem);
            return ctx.Finish(name);
        }
        finally
        {
            runtime.Lifecycle.Resume();
        }
    }

    /// <summary>
    /// One read of a file: each step is checked, recorded for the blueprint and taken at once on this read's build, in
    /// file order, so a problem is found where the file has it and the first build is the blueprint's own.
    /// </summary>
    private sealed class Context(GameRuntime runtime, string file)
    {
        private readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);
        private readonly Dictionary<Component, int> componentIndex = [];
        private readonly List<(int Component, MemberAccess Member, SceneNode Value, string Path, string Field)> deferred = [];
        private readonly List<(Component Component, string Path, int Line)> built = [];
        private readonly Dictionary<string, int> materials = new(StringComparer.Ordinal);
        private readonly List<BuildStep> steps = [];
        private readonly SceneBuild build = new(runtime, 0, 0, 0);

        private void Take(BuildStep step)
        {
            steps.Add(step);
            step.Apply(build);
        }

        public (SceneDocument, SceneBlueprint) Finish(string name)
            => (new SceneDocument(name, file, build.Roots),
                new SceneBlueprint(name, file, [.. steps], build.Objects.Count, build.Components.Count, materials.Count));

        /// <summary>The scene's named materials: {"materials": {"cloth": {"color": "#2e7d32"}}}; renderers name them to share
        /// one. A name given twice keeps its first place and its last definition.</summary>
        public void ReadMaterials(SceneNode table)
        {
            if (table.Kind != JsonValueKind.Object) throw Fail(table, null, "materials", "\"materials\" must be an object of named materials");
            foreach (var m in table.Members)
            {
                BlueprintValue material = Convert(m.Value, typeof(Material), "(materials)", m.Key);
                if (!materials.TryGetValue(m.Key, out int index)) materials[m.Key] = index = materials.Count;
                Take(new MaterialStep(index, m.Key, material));
            }
        }

        public const string InvalidTextProblem = "the text is not valid UTF-8 (a stray byte, or an escaped lone surrogate); save the file as UTF-8";

        public SceneLoadException Fail(SceneNode? at, string? objectPath, string? field, string problem, Exception? inner = null)
            => new(file, at?.Line, objectPath, field, problem, inner);

        /// <summary>The text of a string node; one that is not valid text in the file fails here, naming where it is.</summary>
        public string Text(SceneNode v, string? objectPath, string? field)
            => v.InvalidText ? throw Fail(v, objectPath, field, InvalidTextProblem) : v.String!;

        public void BuildObject(SceneNode entry, int parent, string? parentPath)
        {
            if (entry.Kind != JsonValueKind.Object) throw Fail(entry, parentPath, null, $"an object must be a JSON object, not {entry.Describe()}");
            string name = entry["name"] is { Kind: JsonValueKind.String } n ? Text(n, parentPath, "name") : "";
            if (name.Length == 0) throw Fail(entry, parentPath, "name", "every object needs a non-empty \"name\"");
            if (name.Contains('/')) throw Fail(entry["name"], parentPath, "name", $"an object name cannot contain '/': \"{name}\"");
            string path = parentPath is null ? name : parentPath + "/" + name;
            foreach (var m in entry.Members)
                if (!ObjectKeys.Contains(m.Key)) throw Fail(m.Value, path, m.Key, $"unknown object key \"{m.Key}\" (known: {string.Join(", ", ObjectKeys)})");
            int index = build.Objects.Count;
            if (!byPath.TryAdd(path, index)) throw Fail(entry, path, "name", "two objects have this path; references could not tell them apart");

            string? tag = null;
            if (entry["tag"] is { } t) tag = t.Kind == JsonValueKind.String ? Text(t, path, "tag") : throw Fail(t, path, "tag", "a tag must be a string");
            Vector3? position = entry["position"] is { } pos ? FixedValue<Vector3>(pos, path, "position") : null;
            Quaternion? rotation = entry["rotation"] is { } rot ? FixedValue<Quaternion>(rot, path, "rotation") : null;
            Vector3? scale = null;
            if (entry["scale"] is { } s) scale = s.Kind == JsonValueKind.Number ? new Vector3(FixedValue<float>(s, path, "scale")) : FixedValue<Vector3>(s, path, "scale");
            bool? active = null;
            if (entry["active"] is { } a)
            {
                if (a.Kind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(a, path, "active", "\"active\" must be true or false");
                active = a.Bool;
            }
            Take(new ObjectStep(name, parent, tag, position, rotation, scale, active));
            if (entry["components"] is { } comps)
            {
                if (comps.Kind != JsonValueKind.Array) throw Fail(comps, path, "components", "\"components\" must be an array");
                foreach (SceneNode c in comps.Items) BuildComponent(index, c, path);
            }
            if (entry["children"] is { } children)
            {
                if (children.Kind != JsonValueKind.Array) throw Fail(children, path, "children", "\"children\" must be an array");
                foreach (SceneNode c in children.Items) BuildObject(c, index, path);
            }
        }

        private void BuildComponent(int owner, SceneNode entry, string path)
        {
            if (entry.Kind != JsonValueKind.Object) throw Fail(entry, path, null, "a component must be a JSON object");
            string typeName = entry["type"] is { Kind: JsonValueKind.String } t ? Text(t, path, "type") : throw Fail(entry, path, "type", "every component needs a \"type\"");
            Type type = runtime.Registry.Find(typeName) ?? throw Fail(entry["type"], path, "type", $"unknown component type \"{typeName}\"");
            int index = build.Components.Count;
            Take(new ComponentStep(owner, type));
            Component component = build.Components[index];
            componentIndex[component] = index;
            built.Add((component, path, entry.Line));
            foreach (var m in entry.Members)
            {
                if (m.Key == "type") continue;
                if (m.Key == "enabled")
                {
                    if (m.Value.Kind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(m.Value, path, "enabled", "\"enabled\" must be true or false");
                    Take(new EnabledStep(index, m.Value.Bool));
                    continue;
                }
                SetMember(index, type, m.Key, m.Value, path, typeName);
            }
        }

        private void SetMember(int component, Type type, string name, SceneNode value, string path, string typeName)
        {
            MemberAccess member = MemberAccess.Find(type, name)
                ?? throw Fail(value, path, $"{typeName}.{name}", $"{typeName} has no field \"{name}\"");
            string field = $"{typeName}.{name}";
            // A reference may name an object further down the file: those fields are set once every object is built.
            if (NeedsWorld(member.Type)) deferred.Add((component, member, value, path, field));
            else Take(new MemberStep(component, member, Convert(value, member.Type, path, field), new ScenePlace(file, value.Line, path, field)));
        }

        public void ResolveDeferred()
        {
            foreach (var (component, member, value, path, field) in deferred)
                Take(new MemberStep(component, member, Convert(value, member.Type, path, field), new ScenePlace(file, value.Line, path, field)));
            deferred.Clear();
        }

        public void CheckComponents()
        {
            foreach (var (component, path, line) in built)
            {
                if (component is not ISceneChecked check) continue;
                foreach (SceneProblem p in check.CheckSceneData())
                    throw new SceneLoadException(file, line, path, $"{component.GetType().Name}.{p.Field}", p.Problem);
            }
        }

        private static bool NeedsWorld(Type t)
        {
            if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(ButtonBinding)) return true;
            Type? element = ElementType(t);
            return element is not null && NeedsWorld(element);
        }

        /// <summary>A value of a type that always converts to a fixed value (a number, a vector, a rotation).</summary>
        private T FixedValue<T>(SceneNode v, string path, string field) => (T)((BlueprintValue.Fixed)Convert(v, typeof(T), path, field)).Value!;

        private static BlueprintValue.Fixed Fixed(object? value) => new(value);

        private BlueprintValue Convert(SceneNode v, Type t, string path, string field)
        {
            Type? nullable = Nullable.GetUnderlyingType(t);
            if (nullable is not null) return v.Kind == JsonValueKind.Null ? BlueprintValue.Null : Convert(v, nullable, path, field);
            if (v.InvalidText) throw Fail(v, path, field, InvalidTextProblem);
            try
            {
                if (t == typeof(float)) return Fixed((float)Real(v, path, field));
                if (t == typeof(double)) return Fixed(Real(v, path, field));
                if (t == typeof(int))
                {
                    double d = Number(v, path, field);
                    if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw Fail(v, path, field, $"expected a whole number, found {v.Describe()}");
                    return Fixed((int)d);
                }
                if (t == typeof(bool)) return v.Kind is JsonValueKind.True or JsonValueKind.False ? Fixed(v.Bool) : throw Wrong(v, path, field, "true or false");
                if (t == typeof(string)) return v.Kind == JsonValueKind.String ? Fixed(v.String) : v.Kind == JsonValueKind.Null ? BlueprintValue.Null : throw Wrong(v, path, field, "a string");
                if (t.IsEnum)
                {
                    if (v.Kind == JsonValueKind.String && Enum.TryParse(t, v.String, ignoreCase: true, out object? e)) return Fixed(e);
                    throw Fail(v, path, field, $"expected one of {string.Join(", ", Enum.GetNames(t))}, found {v.Describe()}");
                }
                if (t == typeof(Vector2)) { float[] f = Floats(v, 2, 2, path, field); return Fixed(new Vector2(f[0], f[1])); }
                if (t == typeof(Vector3)) { float[] f = Floats(v, 3, 3, path, field); return Fixed(new Vector3(f[0], f[1], f[2])); }
                if (t == typeof(Vector4)) { float[] f = Floats(v, 4, 4, path, field); return Fixed(new Vector4(f[0], f[1], f[2], f[3])); }
                if (t == typeof(Quaternion))
                {
                    float[] f = Floats(v, 3, 4, path, field);
                    if (f.Length == 3) return Fixed(MathEx.FromEulerDegrees(new Vector3(f[0], f[1], f[2])));
                    var q = new Quaternion(f[0], f[1], f[2], f[3]);
                    return q.LengthSquared() > 0f ? Fixed(Quaternion.Normalize(q)) : throw Fail(v, path, field, "a rotation [x, y, z, w] cannot be all zeros");
                }
                if (t == typeof(Color))
                {
                    if (v.Kind == JsonValueKind.String)
                        return Color.TryParseHex(v.String!, out Color c) ? Fixed(c) : throw Fail(v, path, field, $"\"{v.String}\" is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
                    float[] f = Floats(v, 3, 4, path, field);
                    return Fixed(new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
                }
                if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
                    return v.Kind == JsonValueKind.Null ? BlueprintValue.Null : Reference(v, t, path, field);
                if (t == typeof(ButtonBinding)) return BindingValue(v, path, field);
                if (t == typeof(Material) && v.Kind == JsonValueKind.String)
                    return materials.TryGetValue(v.String!, out int shared) ? new BlueprintValue.NamedMaterial(shared)
                        : throw Fail(v, path, field, $"no material named \"{v.String}\" in this scene's \"materials\"");
                if (typeof(Asset).IsAssignableFrom(t))
                {
                    if (v.Kind == JsonValueKind.Null) return BlueprintValue.Null;
                    if (v.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.String)) throw Wrong(v, path, field, "an asset path string");
                    // An asset only names a file and cannot change: every build shares this one.
                    return Fixed(Activator.CreateInstance(t, v.String)!);
                }
                if (t.IsArray)
                {
                    if (v.Kind != JsonValueKind.Array) throw Wrong(v, path, field, "an array");
                    Type e = t.GetElementType()!;
                    var items = new BlueprintValue[v.Items.Count];
                    for (int i = 0; i < items.Length; i++) items[i] = Convert(v.Items[i], e, path, $"{field}[{i}]");
                    if (items.Any(i => i is not BlueprintValue.Fixed)) return new BlueprintValue.ArrayOf(e, items);
                    Array a = Array.CreateInstance(e, items.Length);
                    for (int i = 0; i < items.Length; i++) a.SetValue(((BlueprintValue.Fixed)items[i]).Value, i);
                    return new BlueprintValue.FixedArray(a);
                }
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                {
                    if (v.Kind != JsonValueKind.Array) throw Wrong(v, path, field, "an array");
                    Type e = t.GetGenericArguments()[0];
                    var items = new BlueprintValue[v.Items.Count];
                    for (int i = 0; i < items.Length; i++) items[i] = Convert(v.Items[i], e, path, $"{field}[{i}]");
                    return new BlueprintValue.ListOf(t, items);
                }
                if (v.Kind == JsonValueKind.Object && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) && t != typeof(object))
                {
                    var members = new List<(MemberAccess, BlueprintValue)>();
                    foreach (var m in v.Members)
                    {
                        MemberAccess member = MemberAccess.Find(t, m.Key) ?? throw Fail(m.Value, path, $"{field}.{m.Key}", $"{t.Name} has no field \"{m.Key}\"");
                        if (NeedsWorld(member.Type)) throw Fail(m.Value, path, $"{field}.{m.Key}", "references inside nested values are not supported");
                        members.Add((member, Convert(m.Value, member.Type, path, $"{field}.{m.Key}")));
                    }
                    (MemberAccess, BlueprintValue)[] set = [.. members];
                    return (BlueprintValue?)BlueprintValue.FoldValueType(t, set) ?? new BlueprintValue.Nested(t, set, new ScenePlace(file, v.Line, path, field));
                }
            }
            catch (SceneLoadException)
            {
                throw;
            }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException or TargetInvocationException)
            {
                throw Fail(v, path, field, (e.InnerException ?? e).Message, e);
            }
            throw Fail(v, path, field, $"fields of type {t.Name} cannot be set from a scene file");
        }

        /// <summary>{"ref": PATH} for a field of type <paramref name="t"/> (an object, a transform or a component type).</summary>
        private BlueprintValue Reference(SceneNode v, Type t, string path, string field)
        {
            string target = v is { Kind: JsonValueKind.Object } && v["ref"] is { Kind: JsonValueKind.String } r ? Text(r, path, field)
                : throw Fail(v, path, field, $"expected a reference {{\"ref\": \"Root/Child\"}}, found {v.Describe()}");
            (int index, SceneObject o) = ByPath(target, v, path, field);
            if (t == typeof(SceneObject) || t == typeof(Transform))
                return index >= 0 ? new BlueprintValue.ObjectRef(index, asTransform: t == typeof(Transform)) : new BlueprintValue.SurvivorRef(target, t, new ScenePlace(file, v.Line, path, field));
            Component c = o.GetComponent(t) ?? throw Fail(v, path, field, $"object \"{o.Path}\" has no {t.Name} component");
            return index >= 0 ? new BlueprintValue.ComponentRef(componentIndex[c]) : new BlueprintValue.SurvivorRef(target, t, new ScenePlace(file, v.Line, path, field));
        }

        /// <summary>The object at <paramref name="target"/>: one of this scene's (with its place in build order), or else
        /// an object kept from an earlier scene (index -1).</summary>
        private (int Index, SceneObject Object) ByPath(string target, SceneNode v, string path, string field)
        {
            if (byPath.TryGetValue(target, out int index) && index < build.Objects.Count) return (index, build.Objects[index]);
            SceneObject? survivor = runtime.FindByPath(target);
            if (survivor is not null && survivor.SurvivesLoad) return (-1, survivor);
            throw Fail(v, path, field, $"reference \"{target}\" does not name an object in this scene");
        }

        private BlueprintValue.Binding BindingValue(SceneNode v, string path, string field)
        {
            if (v.Kind != JsonValueKind.Object) throw Wrong(v, path, field, "a binding {\"target\", \"component\", \"method\"}");
            string targetPath = v["target"] is { Kind: JsonValueKind.String } t ? Text(t, path, field) : throw Fail(v, path, field, "a binding needs \"target\" (an object path)");
            string method = v["method"] is { Kind: JsonValueKind.String } m ? Text(m, path, field) : throw Fail(v, path, field, "a binding needs \"method\"");
            bool passSelf = v["passSelf"] is { Kind: JsonValueKind.True };
            (int index, SceneObject o) = ByPath(targetPath, v, path, field);
            Component? target;
            if (v["component"] is { Kind: JsonValueKind.String } c)
            {
                Type type = runtime.Registry.Find(Text(c, path, field)) ?? throw Fail(v, path, field, $"binding names unknown component type \"{c.String}\"");
                target = o.GetComponent(type) ?? throw Fail(v, path, field, $"binding target \"{targetPath}\" has no {c.String} component");
            }
            else
            {
                target = o.Components.FirstOrDefault(x => ButtonBinding.Resolve(x.GetType(), method, passSelf) is not null)
                    ?? throw Fail(v, path, field, $"no component on \"{targetPath}\" has a public method {method}");
            }
            MethodInfo resolved = ButtonBinding.Resolve(target.GetType(), method, passSelf)
                ?? throw Fail(v, path, field, $"{target.GetType().Name} has no public method \"{method}\" taking {(passSelf ? "one argument" : "no arguments")}");
            BlueprintValue targetValue = index >= 0 ? new BlueprintValue.ComponentRef(componentIndex[target])
                : new BlueprintValue.SurvivorRef(targetPath, target.GetType(), new ScenePlace(file, v.Line, path, field));
            return new BlueprintValue.Binding(targetValue, resolved, passSelf);
        }

        private double Number(SceneNode v, string path, string field)
            => v.Kind == JsonValueKind.Number ? v.Number : throw Wrong(v, path, field, "a number");

        /// <summary>A number for a float or double, within the bounds every scene number keeps (see the type's notes).</summary>
        private double Real(SceneNode v, string path, string field)
        {
            double d = Number(v, path, field);
            return InBounds(d) ? d : throw OutOfBounds(v, d, path, field);
        }

        private static bool InBounds(double d) => d == 0 || (Math.Abs(d) >= MinMagnitude && Math.Abs(d) <= MaxMagnitude);

        private SceneLoadException OutOfBounds(SceneNode v, double d, string path, string field)
            => Fail(v, path, field, $"{d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range: "
                + $"numbers must be finite, at most {MaxMagnitude:0} in size, and 0 or at least {MinMagnitude:0.######}");

        private float[] Floats(SceneNode v, int min, int max, string path, string field)
        {
            if (v.Kind != JsonValueKind.Array || v.Items.Count < min || v.Items.Count > max || v.Items.Any(i => i.Kind != JsonValueKind.Number))
                throw Wrong(v, path, field, min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers");
            var f = new float[v.Items.Count];
            for (int i = 0; i < f.Length; i++)
            {
                double d = v.Items[i].Number;
                f[i] = InBounds(d) ? (float)d : throw OutOfBounds(v.Items[i], d, path, field);
            }
            return f;
        }

        private SceneLoadException Wrong(SceneNode v, string path, string field, string expected)
            => Fail(v, path, field, $"expected {expected}, found {v.Describe()}");

        private static Type? ElementType(Type t)
            => t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
    }
}
