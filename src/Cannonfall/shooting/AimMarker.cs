using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;

namespace Cannonfall.Shooting;

/// <summary>
/// The crosshair the player sees. The cannon's aim target sits on the aim plane z = 0, in the middle of the
/// stack, where the pieces would hide it; this object shows it instead from <see cref="distance"/> world
/// units nearer the main camera, on the line from the target to the camera, so on screen it covers the
/// target exactly and stays in front of the pieces. It faces the camera.
///
/// It belongs under the interface: while the pointer is over an interface element that takes presses (a button, a
/// panel, the backdrop of the shop, the win, lose or pause screen), where a press would not fire, its parts (the
/// object's children) are switched off, so it never shows through the gaps of the interface.
/// </summary>
public sealed class AimMarker : Component
{
    /// <summary>The aim target to show (the cannon's <c>ballTarget</c>).</summary>
    public Transform? target;

    /// <summary>How far in front of the target, toward the camera, the crosshair floats (world units).</summary>
    public float distance = 1.8f;

    private bool shown = true;

    protected override void OnFrame()
    {
        Show(Runtime.Ui.ElementAt(Input.PointerPosition) is null);
        if (!target.Exists()) return;
        Camera? camera = Camera.Main(Runtime);
        if (camera is null) return;
        Vector3 eye = camera.Transform.Position;
        Vector3 toEye = eye - target.Position;
        float length = toEye.Length();
        if (length < 1e-4f) return;
        Transform.Position = target.Position + toEye * (MathF.Min(distance, length * 0.5f) / length);
        Transform.LookAt(eye, Vector3.UnitY);
    }

    private void Show(bool show)
    {
        if (show == shown) return;
        shown = show;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(show);
    }
}
