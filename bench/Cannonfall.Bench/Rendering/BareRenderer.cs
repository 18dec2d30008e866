using System.Numerics;
using Cannonfall.Desktop.Rendering;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Raylib_cs;
using EngineColor = Cannonfall.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Cannonfall.Bench.Rendering;

/// <summary>
/// The yardstick: the meshes of a scene, as they stand when it is made, drawn with straight Raylib-cs calls and the
/// same GPU work as our renderer's plain look (no shadows, no edge filter): the same meshes, lit shaders and
/// instancing, the same sky, but every matrix, colour and uniform worked out once up front and no scene to walk.
/// Our renderer's frame time over this one is the price of drawing from live scene objects.
/// </summary>
internal sealed unsafe class BareRenderer : IDisposable
{
    private static readonly Camera3D Placeholder = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);

    private readonly PrimitiveMeshes meshes = new();
    private readonly ShaderProgram litMesh = new(instanced: false, lit: true), litInst = new(instanced: true, lit: true);
    private RlMaterial litMeshMat, litInstMat;
    private readonly Matrix4x4[][] instances = new Matrix4x4[PrimitiveMeshes.KindCount][];
    private readonly Single[] singles;
    private readonly Matrix4x4 projection, view;
    private readonly int skyRows;
    private readonly RlColor skyTop, skyHorizon;

    private readonly record struct Single(PrimitiveMesh Mesh, Matrix4x4 World, RlColor Color, Vector3 Emission, float Smoothness, bool Transparent);

    /// <summary>Takes the scene's main camera, first light and every active renderer of a built-in shape.</summary>
    public BareRenderer(GameRuntime runtime)
    {
        litMeshMat = With(litMesh);
        litInstMat = With(litInst);

        var lists = new List<Matrix4x4>[PrimitiveMeshes.KindCount];
        for (int k = 0; k < lists.Length; k++) lists[k] = [];
        var single = new List<Single>();
        var renderers = new List<MeshRenderer>();
        runtime.FindAll(renderers);
        foreach (MeshRenderer r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.mesh == PrimitiveMesh.None) continue;
            if (!PrimitiveMeshes.IsPrimitive(r.mesh)) throw new InvalidOperationException($"the bare renderer draws built-in shapes only, not {r.mesh}");
            Cannonfall.Engine.Rendering.Material m = r.material ?? new Cannonfall.Engine.Rendering.Material();
            Matrix4x4 world = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            bool black = m.emission.R <= 0f && m.emission.G <= 0f && m.emission.B <= 0f;
            if (m.texture is null && m.color.A >= 0.999f && black)
            {
                world.M41 = m.color.R;
                world.M42 = m.color.G;
                world.M43 = m.color.B;
                world.M44 = Math.Clamp(m.smoothness, 0f, 1f);
                lists[(int)r.mesh].Add(world);
            }
            else single.Add(new Single(r.mesh, world, Rl(m.color), new Vector3(m.emission.R, m.emission.G, m.emission.B),
                Math.Clamp(m.smoothness, 0f, 1f), m.color.A < 0.999f));
        }
        for (int k = 0; k < lists.Length; k++) instances[k] = [.. lists[k]];
        // Opaque first, as ours draws them.
        singles = [.. single.Where(s => !s.Transparent), .. single.Where(s => s.Transparent)];
        ObjectCount = renderers.Count(r => r.IsActiveAndEnabled && r.mesh != PrimitiveMesh.None);
        InstancedCount = lists.Sum(l => l.Count);

        Camera camera = Camera.Main(runtime) ?? throw new InvalidOperationException("the scene has no main camera");
        float aspect = runtime.Screen.Width / (float)runtime.Screen.Height;
        projection = Matrix4x4.Transpose(camera.ProjectionMatrix(aspect));
        view = Matrix4x4.Transpose(camera.ViewMatrix);
        skyTop = Rl(camera.skyTop);
        skyHorizon = Rl(camera.skyHorizon);
        int height = Raylib.GetRenderHeight();
        Vector3 flat = camera.Transform.Forward with { Y = 0f };
        Vector3 v = camera.WorldToViewport(camera.Transform.Position + Vector3.Normalize(flat) * camera.farClipPlane);
        skyRows = (int)MathF.Ceiling((1f - v.Y) * height);

        Light sun = runtime.FindFirst<Light>() ?? throw new InvalidOperationException("the scene has no light");
        Vector3 sky = new(camera.skyTop.R, camera.skyTop.G, camera.skyTop.B);
        foreach (ShaderProgram s in new[] { litMesh, litInst })
        {
            s.Set(s.LightDir, Vector3.Normalize(sun.Transform.Forward));
            s.Set(s.LightColor, new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity);
            s.Set(s.Ambient, new Vector3(sun.ambient.R, sun.ambient.G, sun.ambient.B));
            s.Set(s.SkyTint, Vector3.Lerp(Vector3.One, sky / MathF.Max(1e-3f, MathF.Max(sky.X, MathF.Max(sky.Y, sky.Z))), 0.35f) * 1.1f);
            s.Set(s.ViewPos, camera.Transform.Position);
            s.Set(s.Emission, Vector3.Zero);
                    }
    }

    /// <summary>Objects drawn per frame (instanced and one by one).</summary>
    public int ObjectCount { get; }

    /// <summary>Objects drawn per frame through instancing.</summary>
    public int InstancedCount { get; }

    private static RlMaterial With(ShaderProgram p)
    {
        RlMaterial m = Raylib.LoadMaterialDefault();
        m.Shader = p.Shader;
        return m;
    }

    private static RlColor Rl(EngineColor c)
        => new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>One frame of the world, between BeginDrawing and the interface, in the same order as our renderer.</summary>
    public void Draw()
    {
        Raylib.ClearBackground(skyHorizon);
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetRenderWidth(), skyRows, skyTop, skyHorizon);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetCullFace(0);
        for (int k = 0; k < instances.Length; k++)
            if (instances[k].Length > 0) Raylib.DrawMeshInstanced(meshes.Instanced((PrimitiveMesh)k), litInstMat, instances[k], instances[k].Length);
        MaterialMap* albedo = &litMeshMat.Maps[(int)MaterialMapIndex.Albedo];
        foreach (ref readonly Single s in singles.AsSpan())
        {
            albedo->Color = s.Color;
            litMesh.Set(litMesh.Emission, s.Emission);
            litMesh.Set(litMesh.Smoothness, s.Smoothness);
            Raylib.DrawMesh(meshes.Single(s.Mesh), litMeshMat, s.World);
        }
        litMesh.Set(litMesh.Emission, Vector3.Zero);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        meshes.Dispose();
        litMesh.Dispose();
        litInst.Dispose();
    }
}
