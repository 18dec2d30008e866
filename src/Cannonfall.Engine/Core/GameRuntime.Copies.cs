using System.Numerics;

namespace Cannonfall.Engine.Core;

public sealed partial class GameRuntime
{
    /// <summary>Copies <paramref name="template"/> at its own pose, at the scene root (see <see cref="Spawn(SceneObject, Vector3?, Quaternion?, Transform?)"/>).</summary>
    public SceneObject Spawn(SceneObject template) => Spawn(template, null, null, null);

    /// <summary>Copies <paramref name="template"/> at a world pose, under <paramref name="parent"/> or at the scene root
    /// (see <see cref="Spawn(SceneObject, Vector3?, Quaternion?, Transform?)"/>).</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Spawn(template, (Vector3?)position, rotation, parent);

    /// <summary>
    /// Copies <paramref name="template"/> and its children with their components. A component's copy takes the
    /// template's public fields and its fields marked <see cref="SceneStateAttribute"/>; everything else starts as a
    /// new component has it (see <see cref="ObjectCopier"/>). References that point inside the template point to the
    /// copies. The copy is named "NAME(Clone)", placed under <paramref name="parent"/> (or at the root) and at the
    /// world pose given (the template's own where none is); if it is active it is created before this returns and
    /// started in the next start pass. A removed template cannot be copied (<see cref="InvalidOperationException"/>).
    /// </summary>
    public SceneObject Spawn(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy removed object {template.Name}");
        Lifecycle.Suspend();
        SceneObject copy;
        try
        {
            copy = ObjectCopier.Copy(this, template);
            copy.Name = template.Name + "(Clone)";
            if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        }
        finally
        {
            Lifecycle.Resume();
        }
        if (parent is not null) MarkInWorld(copy);
        else Commit(copy, null);
        Lifecycle.Activate(copy);
        return copy;
    }
}
