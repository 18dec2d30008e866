namespace Cannonfall.Engine.Core;

/// <summary>
/// Marks a non-public field of a component as scene state: a value a scene file gives the component (usually through
/// a public property that checks it, such as a collider's size or a body's mass). A scene file can set the field by
/// its name, and a copy of a template takes its value, as with the component's public fields. Every other non-public
/// field is the component's own working state: scene files cannot name it, and a copy starts with the value a new
/// component has (see <see cref="GameRuntime.Spawn(SceneObject, System.Numerics.Vector3?, System.Numerics.Quaternion?, Transform?)"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SceneStateAttribute : Attribute;
