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

    internal static SceneDocument Parse(GameRuntime runtime, string file)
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
            var roots = new List<SceneObject>();
            foreach (SceneNode o in objects.Items) roots.Add(ctx.BuildObject(o, null));
            ctx.ResolveDeferred();
            ctx.CheckComponents();
            // Bad text the build did not read (a key, an ignored entry) still means a damaged file.
            if (invalidTextLine is { } badLine) throw new SceneLoadException(file, badLine, null, null, Context.InvalidTextProblem);
            return new SceneDocument(name, file, roots);
        }
        finally
        {
            runtime.Lifecycle.Resume();
        }
    }

    private sealed class Context(GameRuntime runtime, string file)
    {
        private readonly Dictionary<string, SceneObject> byPath = new(StringComparer.Ordinal);
        private readonly List<Action> deferred = [];
        private readonly List<(Component Component, string Path, int Line)> built = [];

        private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

        /// <summary>The scene's named materials: {"materials": {"cloth": {"color": "#2e7d32"}}}; renderers name them to share one.</summary>
        public void ReadMaterials(SceneNode table)
        {
            if (table.Kind != JsonValueKind.Object) throw Fail(table, null, "materials", "\"materials\" must be an object of named materials");
            foreach (var m in table.Members)
            {
                var material = (Material)Convert(m.Value, typeof(Material), "(materials)", m.Key)!;
                material.name = m.Key;
                materials[m.Key] = material;
            }
        }

        public const string InvalidTextProblem = "the text is not valid UTF-8 (a stray byte, or an escaped lone surrogate); save the file as UTF-8";

        public SceneLoadException Fail(SceneNode? at, string? objectPath, string? field, string problem, Exception? inner = null)
            => new(file, at?.Line, objectPath, field, problem, inner);

        /// <summary>The text of a string node; one that is not valid text in the file fails here, naming where it is.</summary>
        public string Text(SceneNode v, string? objectPath, string? field)
            => v.InvalidText ? throw Fail(v, objectPath, field, InvalidTextProblem) : v.String!;

        public SceneObject BuildObject(SceneNode entry, SceneObject? parent)
        {
            if (entry.Kind != JsonValueKind.Object) throw Fail(entry, parent?.Path, null, $"an object must be a JSON object, not {entry.Describe()}");
            string name = entry["name"] is { Kind: JsonValueKind.String } n ? Text(n, parent?.Path, "name") : "";
            if (name.Length == 0) throw Fail(entry, parent?.Path, "name", "every object needs a non-empty \"name\"");
            if (name.Contains('/')) throw Fail(entry["name"], parent?.Path, "name", $"an object name cannot contain '/': \"{name}\"");
            string path = parent is null ? name : parent.Path + "/" + name;
            foreach (var m in entry.Members)
                if (!ObjectKeys.Contains(m.Key)) throw Fail(m.Value, path, m.Key, $"unknown object key \"{m.Key}\" (known: {string.Join(", ", ObjectKeys)})");
            if (!byPath.TryAdd(path, null!)) throw Fail(entry, path, "name", "two objects have this path; references could not tell them apart");

            SceneObject o = runtime.CreateDetached(name);
            byPath[path] = o;
            if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
            if (entry["tag"] is { } tag) o.Tag = tag.Kind == JsonValueKind.String ? Text(tag, path, "tag") : throw Fail(tag, path, "tag", "a tag must be a string");
            if (entry["position"] is { } pos) o.Transform.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), path, "position")!;
            if (entry["rotation"] is { } rot) o.Transform.LocalRotation = (Quaternion)Convert(rot, typeof(Quaternion), path, "rotation")!;
            if (entry["scale"] is { } scale)
                o.Transform.LocalScale = scale.Kind == JsonValueKind.Number ? new Vector3((float)Convert(scale, typeof(float), path, "scale")!) : (Vector3)Convert(scale, typeof(Vector3), path, "scale")!;
            if (entry["active"] is { } active)
            {
                if (active.Kind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(active, path, "active", "\"active\" must be true or false");
                o.SetActive(active.Bool);
            }
            if (entry["components"] is { } comps)
            {
                if (comps.Kind != JsonValueKind.Array) throw Fail(comps, path, "components", "\"components\" must be an array");
                foreach (SceneNode c in comps.Items) BuildComponent(o, c, path);
            }
            if (entry["children"] is { } children)
            {
                if (children.Kind != JsonValueKind.Array) throw Fail(children, path, "children", "\"children\" must be an array");
                foreach (SceneNode c in children.Items) BuildObject(c, o);
            }
            return o;
        }

        private void BuildComponent(SceneObject o, SceneNode entry, string path)
        {
            if (entry.Kind != JsonValueKind.Object) throw Fail(entry, path, null, "a component must be a JSON object");
            string typeName = entry["type"] is { Kind: JsonValueKind.String } t ? Text(t, path, "type") : throw Fail(entry, path, "type", "every component needs a \"type\"");
            Type type = runtime.Registry.Find(typeName) ?? throw Fail(entry["type"], path, "type", $"unknown component type \"{typeName}\"");
            var component = (Component)Activator.CreateInstance(type)!;
            o.AddComponent(component);
            built.Add((component, path, entry.Line));
            foreach (var m in entry.Members)
            {
                if (m.Key == "type") continue;
                if (m.Key == "enabled")
                {
                    if (m.Value.Kind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(m.Value, path, "enabled", "\"enabled\" must be true or false");
                    component.Enabled = m.Value.Bool;
                    continue;
                }
                SetMember(component, m.Key, m.Value, path, typeName);
            }
        }

        private void SetMember(object target, string name, SceneNode value, string path, string typeName)
        {
            MemberAccess member = MemberAccess.Find(target.GetType(), name)
                ?? throw Fail(value, path, $"{typeName}.{name}", $"{typeName} has no field \"{name}\"");
            string field = $"{typeName}.{name}";
            if (NeedsWorld(member.Type))
            {
                deferred.Add(() => Assign(member, target, Convert(value, member.Type, path, field), value, path, field));
                return;
            }
            Assign(member, target, Convert(value, member.Type, path, field), value, path, field);
        }

        private void Assign(MemberAccess member, object target, object? value, SceneNode at, string path, string field)
        {
            try
            {
                member.Set(target, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException inner)
            {
                throw Fail(at, path, field, inner.Message, inner);
            }
            catch (ArgumentException e)
            {
                throw Fail(at, path, field, e.Message, e);
            }
        }

        public void ResolveDeferred()
        {
            foreach (Action a in deferred) a();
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

        private object? Convert(SceneNode v, Type t, string path, string field)
        {
            Type? nullable = Nullable.GetUnderlyingType(t);
            if (nullable is not null) return v.Kind == JsonValueKind.Null ? null : Convert(v, nullable, path, field);
            if (v.InvalidText) throw Fail(v, path, field, InvalidTextProblem);
            try
            {
                if (t == typeof(float)) return (float)Real(v, path, field);
                if (t == typeof(double)) return Real(v, path, field);
                if (t == typeof(int))
                {
                    double d = Number(v, path, field);
                    if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw Fail(v, path, field, $"expected a whole number, found {v.Describe()}");
                    return (int)d;
                }
                if (t == typeof(bool)) return v.Kind is JsonValueKind.True or JsonValueKind.False ? v.Bool : throw Wrong(v, path, field, "true or false");
                if (t == typeof(string)) return v.Kind == JsonValueKind.String ? v.String : v.Kind == JsonValueKind.Null ? null : throw Wrong(v, path, field, "a string");
                if (t.IsEnum)
                {
                    if (v.Kind == JsonValueKind.String && Enum.TryParse(t, v.String, ignoreCase: true, out object? e)) return e;
                    throw Fail(v, path, field, $"expected one of {string.Join(", ", Enum.GetNames(t))}, found {v.Describe()}");
                }
                if (t == typeof(Vector2)) { float[] f = Floats(v, 2, 2, path, field); return new Vector2(f[0], f[1]); }
                if (t == typeof(Vector3)) { float[] f = Floats(v, 3, 3, path, field); return new Vector3(f[0], f[1], f[2]); }
                if (t == typeof(Vector4)) { float[] f = Floats(v, 4, 4, path, field); return new Vector4(f[0], f[1], f[2], f[3]); }
                if (t == typeof(Quaternion))
                {
                    float[] f = Floats(v, 3, 4, path, field);
                    if (f.Length == 3) return MathEx.FromEulerDegrees(new Vector3(f[0], f[1], f[2]));
                    var q = new Quaternion(f[0], f[1], f[2], f[3]);
                    return q.LengthSquared() > 0f ? Quaternion.Normalize(q) : throw Fail(v, path, field, "a rotation [x, y, z, w] cannot be all zeros");
                }
                if (t == typeof(Color))
                {
                    if (v.Kind == JsonValueKind.String)
                        return Color.TryParseHex(v.String!, out Color c) ? c : throw Fail(v, path, field, $"\"{v.String}\" is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
                    float[] f = Floats(v, 3, 4, path, field);
                    return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
                }
                if (t == typeof(SceneObject)) return v.Kind == JsonValueKind.Null ? null : Reference(v, path, field);
                if (t == typeof(Transform)) return v.Kind == JsonValueKind.Null ? null : Reference(v, path, field).Transform;
                if (typeof(Component).IsAssignableFrom(t))
                {
                    if (v.Kind == JsonValueKind.Null) return null;
                    SceneObject o = Reference(v, path, field);
                    return o.GetComponent(t) ?? throw Fail(v, path, field, $"object \"{o.Path}\" has no {t.Name} component");
                }
                if (t == typeof(ButtonBinding)) return Binding(v, path, field);
                if (t == typeof(Material) && v.Kind == JsonValueKind.String)
                    return materials.TryGetValue(v.String!, out Material? shared) ? shared
                        : throw Fail(v, path, field, $"no material named \"{v.String}\" in this scene's \"materials\"");
                if (typeof(Asset).IsAssignableFrom(t))
                {
                    if (v.Kind == JsonValueKind.Null) return null;
                    if (v.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.String)) throw Wrong(v, path, field, "an asset path string");
                    return Activator.CreateInstance(t, v.String)!;
                }
                if (t.IsArray)
                {
                    if (v.Kind != JsonValueKind.Array) throw Wrong(v, path, field, "an array");
                    Type e = t.GetElementType()!;
                    Array a = Array.CreateInstance(e, v.Items.Count);
                    for (int i = 0; i < v.Items.Count; i++) a.SetValue(Convert(v.Items[i], e, path, $"{field}[{i}]"), i);
                    return a;
                }
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                {
                    if (v.Kind != JsonValueKind.Array) throw Wrong(v, path, field, "an array");
                    Type e = t.GetGenericArguments()[0];
                    var list = (IList)Activator.CreateInstance(t)!;
                    for (int i = 0; i < v.Items.Count; i++) list.Add(Convert(v.Items[i], e, path, $"{field}[{i}]"));
                    return list;
                }
                if (v.Kind == JsonValueKind.Object && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) && t != typeof(object))
                {
                    object nested = Activator.CreateInstance(t)!;
                    foreach (var m in v.Members)
                    {
                        MemberAccess member = MemberAccess.Find(t, m.Key) ?? throw Fail(m.Value, path, $"{field}.{m.Key}", $"{t.Name} has no field \"{m.Key}\"");
                        if (NeedsWorld(member.Type)) throw Fail(m.Value, path, $"{field}.{m.Key}", "references inside nested values are not supported");
                        member.Set(nested, Convert(m.Value, member.Type, path, $"{field}.{m.Key}"));
                    }
                    return nested;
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

        private SceneObject Reference(SceneNode v, string path, string field)
        {
            string target = v is { Kind: JsonValueKind.Object } && v["ref"] is { Kind: JsonValueKind.String } r ? Text(r, path, field)
                : throw Fail(v, path, field, $"expected a reference {{\"ref\": \"Root/Child\"}}, found {v.Describe()}");
            return ByPath(target, v, path, field);
        }

        private SceneObject ByPath(string target, SceneNode v, string path, string field)
        {
            if (byPath.TryGetValue(target, out SceneObject? o) && o is not null) return o;
            SceneObject? survivor = runtime.FindByPath(target);
            if (survivor is not null && survivor.SurvivesLoad) return survivor;
            throw Fail(v, path, field, $"reference \"{target}\" does not name an object in this scene");
        }

        private ButtonBinding Binding(SceneNode v, string path, string field)
        {
            if (v.Kind != JsonValueKind.Object) throw Wrong(v, path, field, "a binding {\"target\", \"component\", \"method\"}");
            string targetPath = v["target"] is { Kind: JsonValueKind.String } t ? Text(t, path, field) : throw Fail(v, path, field, "a binding needs \"target\" (an object path)");
            string method = v["method"] is { Kind: JsonValueKind.String } m ? Text(m, path, field) : throw Fail(v, path, field, "a binding needs \"method\"");
            bool passSelf = v["passSelf"] is { Kind: JsonValueKind.True };
            SceneObject o = ByPath(targetPath, v, path, field);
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
            if (ButtonBinding.Resolve(target.GetType(), method, passSelf) is null)
                throw Fail(v, path, field, $"{target.GetType().Name} has no public method \"{method}\" taking {(passSelf ? "one argument" : "no arguments")}");
            return new ButtonBinding(target, method, passSelf);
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
