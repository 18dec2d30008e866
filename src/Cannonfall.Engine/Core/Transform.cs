using System.Numerics;

namespace Cannonfall.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World axes are left-handed like the
/// scene files expect: x right, y up, z forward. Rotations are unit quaternions; Euler angles are in degrees,
/// applied z, then x, then y (roll, pitch, yaw) about the parent's axes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent's transform, or null at the scene root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children, in order (scene file order, then the order they were parented).</summary>
    public IReadOnlyList<Transform> Children => children;

    internal List<Transform> ChildList => children;

    /// <summary>How many children there are.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at <paramref name="index"/> (0 to <see cref="ChildCount"/> - 1).</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped on every change of this transform's own pose or parent; the physics layer compares it.</summary>
    public int Version { get; private set; }

    /// <summary>Position in the parent's space, in metres. A non-finite value throws.</summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = Check(value); Version++; } }

    /// <summary>Rotation relative to the parent; normalised when set.</summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Version++; } }

    /// <summary>Scale along the object's own axes, relative to the parent. A non-finite value throws.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            Vector3 old = localScale;
            localScale = Check(value);
            Version++;
            // The interface scales a rectangle by x and y.
            if (localScale.X != old.X || localScale.Y != old.Y) NoteLayoutChange();
        }
    }

    /// <summary>
    /// Set while what the interface's layout placed of this object or below it may have changed since: a rectangle's field,
    /// a local scale, the make-up (see <see cref="SceneObject.structureStamp"/>), a scroll view's position. The layout
    /// clears it on each object it places, and leaves a subtree where it is, unvisited, while the mark is clear on its
    /// top and the top's parent stayed. A marked object's ancestors are marked too, so a new mark stops climbing at the
    /// first one it finds. A new object starts marked.
    /// </summary>
    internal bool layoutChanged = true;

    /// <summary>Marks this transform and its ancestors as changed for the layout (see <see cref="layoutChanged"/>).</summary>
    internal void NoteLayoutChange()
    {
        for (Transform? t = this; t is not null && !t.layoutChanged; t = t.Parent) t.layoutChanged = true;
    }

    /// <summary><see cref="LocalRotation"/> as Euler angles in degrees (see the type's notes for the order).</summary>
    public Vector3 LocalEulerAngles { get => MathEx.ToEulerDegrees(localRotation); set => LocalRotation = MathEx.FromEulerDegrees(value); }

    /// <summary>Position in world space, in metres; setting it moves the object under its parent to get there.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out Matrix4x4 inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>Rotation in world space; setting it turns the object under its parent to get there.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary><see cref="Rotation"/> as Euler angles in degrees (see the type's notes for the order).</summary>
    public Vector3 EulerAngles { get => MathEx.ToEulerDegrees(Rotation); set => Rotation = MathEx.FromEulerDegrees(value); }

    /// <summary>The product of the scales up the chain (exact when no parent is rotated relative to a non-uniform scale).</summary>
    public Vector3 WorldScale => Parent is null ? localScale : Parent.WorldScale * localScale;

    /// <summary>The object's +z axis in world space (unit length).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's +y axis in world space (unit length).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The object's +x axis in world space (unit length).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local matrix in System.Numerics row-vector form: scale, then rotate, then translate.</summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local space to world space, row-vector form: this object's <see cref="LocalMatrix"/> then the parents'.</summary>
    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>A point of the object's local space (scale included) in world space.</summary>
    public Vector3 LocalToWorldPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A direction of the object's local axes in world space: turned only, neither scaled nor moved.</summary>
    public Vector3 LocalToWorldDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world point in the object's local space (the inverse of <see cref="LocalToWorldPoint"/>).</summary>
    public Vector3 WorldToLocalPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Turns so the forward (+z) axis points at <paramref name="worldPoint"/>, keeping world up as the up hint.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns so the forward (+z) axis points at <paramref name="worldPoint"/>, with <paramref name="worldUp"/> as the
    /// up hint; a point at the object's own position leaves it as it is.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 forward = worldPoint - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(Vector3.Normalize(forward), worldUp);
    }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathEx.FromEulerDegrees(eulerDegrees);

    /// <summary>Rotates by Euler angles in degrees about the object's own axes (see <see cref="Rotate(Vector3)"/>).</summary>
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates by <paramref name="degrees"/> about an axis given in world space through the object's pivot.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees)
        => Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathF.PI / 180f) * Rotation;

    /// <summary>Moves the object by <paramref name="worldDelta"/> metres in world space.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Moves this transform under <paramref name="parent"/> (null for the scene root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (Transform? p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{SceneObject.Path} cannot be its own ancestor");
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = WorldScale;
        Transform? old = Parent;
        old?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        old?.SceneObject.StructureChanged();
        parent?.SceneObject.StructureChanged();
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 parentScale = parent?.WorldScale ?? Vector3.One;
            LocalScale = worldScale / parentScale;
        }
        Version++;
        SceneObject.Runtime.Lifecycle.ParentChanged(SceneObject);
    }

    internal void DetachFromParentForRemoval()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent.SceneObject.StructureChanged();
        }
        Parent = null;
    }

    /// <summary>A child by name, or a slash-separated path of names below this one.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (Range part in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> name = path.AsSpan()[part];
            Transform? next = null;
            for (int i = 0; i < current.children.Count; i++)
                if (name.SequenceEqual(current.children[i].SceneObject.Name)) { next = current.children[i]; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private static Vector3 Check(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(nameof(v), v, "a transform value must be finite");
        return v;
    }
}
