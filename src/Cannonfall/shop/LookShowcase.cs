using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;

namespace Cannonfall.Shop;

/// <summary>
/// The shop's showcase: the look the cannon wears, large and turning on a stand, seen through an open frame of the
/// shop panel. It lives on the panel, so it runs while the shop is open, and switches the 3D <see cref="showcase"/>
/// on and off with it.
///
/// Every frame it copies the cannon's look onto <see cref="pivot"/> when the look has changed (the model of the
/// skin selector that is on; nothing when none is), writes the look's name on <see cref="caption"/>, and fits the
/// showcase to the frame <see cref="window"/>: the stand <see cref="depth"/> metres in front of the main camera on
/// the ray through the frame's centre, scaled so a look <see cref="modelRadius"/> metres in radius spans the frame,
/// and the <see cref="backdrop"/> just behind it covering the whole frame, so the game scene does not show through.
/// At any window size and during the panel's slide the stand stays inside its frame. A frame where nothing the fit
/// reads has changed (the frame's rectangle, the window, the camera, the two fields, the stand and backdrop as the
/// last fit left them) leaves them as they are: the fit would put them where they already are.
/// </summary>
public sealed class LookShowcase : Component
{
    public SceneObject? showcase;
    public RectTransform? window;
    /// <summary>Where the copy of the look goes: it turns with its parent.</summary>
    public Transform? pivot;
    public Transform? backdrop;
    public Text? caption;
    /// <summary>Radius of the space a look turns in, in the look's own metres.</summary>
    public float modelRadius = 1.75f;
    /// <summary>Metres from the camera to the stand: near, so nothing of the game scene comes between.</summary>
    public float depth = 3f;

    private SceneObject? shownModel;
    private SceneObject? copy;
    private readonly List<MeshRenderer> renderers = [];
    // What the last fit was worked out from, and the stand's and backdrop's versions it left.
    private FitInputs fitted;
    private bool hasFitted;

    /// <summary>Shows the stand. The wave's start hint, if it still shows, is put away: it would show through the frame.</summary>
    protected override void OnEnabled()
    {
        if (showcase.Exists()) showcase.SetActive(true);
        if (GameManager.instance is { } game && game.Exists() && game.startpanel.Exists()) game.startpanel.SetActive(false);
    }

    protected override void OnDisabled()
    {
        if (showcase.Exists()) showcase.SetActive(false);
    }

    protected override void OnFrame()
    {
        FollowCannon();
        Fit();
    }

    /// <summary>The model the selector has on, copied once per change.</summary>
    private void FollowCannon()
    {
        SceneObject? worn = WornModel();
        if (ReferenceEquals(worn, shownModel) && (worn is null || copy.Exists())) return;
        shownModel = worn;
        if (copy.Exists()) Destroy(copy);
        copy = null;
        if (worn is null || !pivot.Exists()) return;
        copy = Runtime.Spawn(worn, null, null, pivot);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        renderers.Clear();
        copy.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (MeshRenderer r in renderers) r.castShadows = false;
        if (caption is not null) caption.text = worn.Name.ToUpperInvariant();
    }

    private static SceneObject? WornModel()
    {
        CannonSelector? selector = CannonSelector.instance;
        if (!selector.Exists()) return null;
        foreach (SceneObject?[] page in (ReadOnlySpan<SceneObject?[]>)[selector.itemsP1, selector.itemsP2])
            foreach (SceneObject? model in page)
                if (model.Exists() && model.ActiveInHierarchy) return model;
        return null;
    }

    private void Fit()
    {
        if (!showcase.Exists() || !window.Exists() || !window.IsLaidOut) return;
        Camera? camera = Camera.Main(Runtime);
        if (camera is null) return;
        UiRect frame = window.ScreenRect;
        if (frame.Width <= 0f || frame.Height <= 0f) return;
        Transform? shownBackdrop = backdrop.Exists() ? backdrop : null;
        var inputs = new FitInputs(frame, Runtime.Screen.Width, Runtime.Screen.Height, camera, camera.Transform.Position,
            camera.Transform.Rotation, camera.fieldOfView, depth, modelRadius, showcase.Transform, showcase.Transform.Version,
            shownBackdrop, shownBackdrop?.Version ?? 0);
        if (hasFitted && inputs.Matches(in fitted)) return;
        Place(camera, frame, showcase.Transform);
        fitted = inputs with { StandVersion = showcase.Transform.Version, BackdropVersion = shownBackdrop?.Version ?? 0 };
        hasFitted = true;
    }

    private void Place(Camera camera, UiRect frame, Transform stand)
    {
        float screenHeight = Runtime.Screen.Height;
        float tanHalf = MathF.Tan(camera.fieldOfView * MathEx.DegToRad * 0.5f);
        // Screen pixels per metre at a depth d: screenHeight / (2 d tanHalf).
        float pixelsPerMetre = screenHeight / (2f * depth * tanHalf);
        float span = MathF.Min(frame.Width * 0.86f, frame.Height * 1.25f);
        float scale = span / (2f * modelRadius * pixelsPerMetre);
        Vector2 centre = frame.Center;
        stand.Position = camera.ScreenToWorld(new Vector3(centre.X, centre.Y - frame.Height * 0.04f, depth));
        stand.LocalScale = new Vector3(scale);

        if (!backdrop.Exists()) return;
        float behind = depth + 2.2f * modelRadius * scale;
        float metresPerPixel = 2f * behind * tanHalf / screenHeight;
        backdrop.Position = camera.ScreenToWorld(new Vector3(centre.X, centre.Y, behind));
        backdrop.Rotation = camera.Transform.Rotation;
        backdrop.LocalScale = new Vector3(frame.Width * metresPerPixel * 1.1f / scale, frame.Height * metresPerPixel * 1.1f / scale, 0.01f);
    }

    /// <summary>What a fit reads. Compared with ==, so a NaN anywhere never matches and the fit runs again.</summary>
    private readonly record struct FitInputs(UiRect Frame, int ScreenWidth, int ScreenHeight, Camera Camera, Vector3 CameraPosition,
        Quaternion CameraRotation, float FieldOfView, float Depth, float ModelRadius, Transform Stand, int StandVersion,
        Transform? Backdrop, int BackdropVersion)
    {
        /// <summary>The same inputs, for a stand at the root with the backdrop at the root or on the stand (whose world pose then
        /// follows from the versions alone).</summary>
        public bool Matches(in FitInputs o) =>
            Stand.Parent is null && (Backdrop is null || Backdrop.Parent is null || Backdrop.Parent == Stand)
            && Frame.X == o.Frame.X && Frame.Y == o.Frame.Y && Frame.Width == o.Frame.Width && Frame.Height == o.Frame.Height
            && ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight && ReferenceEquals(Camera, o.Camera)
            && CameraPosition == o.CameraPosition && CameraRotation == o.CameraRotation && FieldOfView == o.FieldOfView
            && Depth == o.Depth && ModelRadius == o.ModelRadius && ReferenceEquals(Stand, o.Stand) && StandVersion == o.StandVersion
            && ReferenceEquals(Backdrop, o.Backdrop) && BackdropVersion == o.BackdropVersion;
    }
}
