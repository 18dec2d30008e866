using System.Numerics;
using Cannonfall.Engine.Core;
using Raylib_cs;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// The sun's depth map: a depth-only framebuffer and an orthographic light box fitted around the shadow casters
/// each frame. Matrices are System.Numerics (row-vector) and left-handed like the engine's camera: the light looks
/// along its +z, depth -1 at the near plane and +1 at the far plane.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private RenderTexture2D target;

    public ShadowMap(int size)
    {
        Size = size;
        target.Id = Rlgl.LoadFramebuffer();
        // BeginTextureMode takes its viewport from the colour texture's size, even without a colour attachment.
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Mipmaps = 1;
        target.Depth.Format = (PixelFormat)19;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the {size} x {size} shadow framebuffer is incomplete");
    }

    public int Size { get; }
    public RenderTexture2D Target => target;
    public uint DepthTexture => target.Depth.Id;
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Aims the light box along <paramref name="direction"/> (unit) around a sphere, reaching
    /// <paramref name="reach"/> units past it so that ground further down the light still receives shadows. The radius
    /// is rounded up to whole units and the centre snapped to the map's texels, so shadows hold still while the
    /// casters' bounds change.</summary>
    public void Fit(Vector3 direction, Vector3 centre, float radius, float reach)
    {
        float r = MathF.Ceiling(MathF.Max(radius, 1f));
        Vector3 up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Quaternion rotation = MathEx.LookRotation(direction, up);
        Vector3 local = Vector3.Transform(centre, Quaternion.Inverse(rotation));
        float texel = 2f * r / Size;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        centre = Vector3.Transform(local, rotation);
        Vector3 eye = centre - direction * (r + 1f);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye), out Matrix4x4 view);
        View = view;
        float near = 0.05f, far = 2f * r + 1f + reach;
        Projection = new Matrix4x4(
            1f / r, 0, 0, 0,
            0, 1f / r, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
    }
}
