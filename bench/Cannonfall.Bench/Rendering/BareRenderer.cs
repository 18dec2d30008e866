using System.Numerics;
using Cannonfall.Desktop.Rendering;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Color = Cannonfall.Engine.Core.Color;

namespace Cannonfall.Bench.Rendering;

/// <summary>
/// The yardstick: the same scene drawn with straight Raylib-cs calls and the same GPU work as our renderer (the same
/// meshes, shaders, shadow map and instancing), but with every matrix, colour and uniform worked out once up front
/// and no scene to walk. Our renderer's frame time over this one is the price of drawing from live scene objects.
/// </summary>
internal sealed unsafe class BareRenderer : IDisposable
{
    private static readonly Camera3D Placeholder = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);

    private readonly PrimitiveMeshes meshes = new();
    private readonly ShaderProgram litMesh = new(instanced: false, lit: true), litInst = new(instanced: true, lit: true);
    private readonly ShaderProgram depthMesh = new(instanced: false, lit: false), depthInst = new(instanced: true, lit: false);
    private RlMaterial litMeshMat, litInstMat, depthMeshMat, depthInstMat;
    private readonly ShadowMap? shadow;
    private readonly Matrix4x4[] casters;
    private readonly Matrix4x4 ground;
    private readonly Matrix4x4 projection, view, lightVP, lightProjection, lightView;
    private readonly Vector3 cameraPosition;
    private readonly int skyRows;
    private readonly RlColor skyTop, skyHorizon;

    public BareRenderer(BenchScene scene, int width, int height, int shadowMapSize)
    {
        litMeshMat = With(litMesh);
        litInstMat = With(litInst);
        depthMeshMat = With(depthMesh);
        depthInstMat = With(depthInst);

        // Boxes, table parts and the ball as instances of their shapes: raylib layout, colour and smoothness in the bottom row.
        var list = new List<Matrix4x4>();
        foreach (var (centre, size) in BenchScene.TableParts) list.Add(Instance(centre, size, BenchScene.Wood, 0.25f));
        for (int i = 0; i < scene.BoxCount; i++) list.Add(Instance(scene.BoxPositions[i], new Vector3(BenchScene.BoxSize), scene.BoxColors[i], 0.45f));
        casters = [.. list];
        Ball = Instance(BenchScene.BallPosition, new Vector3(BenchScene.BallSize), BenchScene.BallColor, 0.85f);
        ground = Instance(Vector3.Zero, new Vector3(BenchScene.GroundScale), BenchScene.Grass, 0.05f);

        Quaternion camRot = MathEx.FromEulerDegrees(BenchScene.CameraEuler);
        cameraPosition = BenchScene.CameraPosition;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(cameraPosition), out Matrix4x4 v);
        float tanHalf = MathF.Tan(BenchScene.FieldOfView * MathF.PI / 360f);
        float f = 1f / tanHalf, n = 0.3f, far = 500f, aspect = width / (float)height;
        // The horizon's row for a camera pitched down, where the sky fade ends.
        float pitch = BenchScene.CameraEuler.X * MathF.PI / 180f;
        skyRows = (int)MathF.Ceiling((0.5f - 0.5f * MathF.Tan(pitch) / tanHalf) * height);
        skyTop = Rl(BenchScene.SkyTop);
        skyHorizon = Rl(BenchScene.SkyHorizon);
        var p = new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + n) / (far - n), 1, 0, 0, -2f * far * n / (far - n), 0);
        view = Matrix4x4.Transpose(v);
        projection = Matrix4x4.Transpose(p);

        Vector3 lightDir = Vector3.Transform(Vector3.UnitZ, MathEx.FromEulerDegrees(BenchScene.SunEuler));
        if (shadowMapSize > 0)
        {
            shadow = new ShadowMap(shadowMapSize);
            // The light box our renderer fits around the same casters (centre +- 0.87 of the largest scale).
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            void Expand(Vector3 c, Vector3 size)
            {
                Vector3 reach = new(0.87f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
                min = Vector3.Min(min, c - reach);
                max = Vector3.Max(max, c + reach);
            }
            foreach (var (centre, size) in BenchScene.TableParts) Expand(centre, size);
            for (int i = 0; i < scene.BoxCount; i++) Expand(scene.BoxPositions[i], new Vector3(BenchScene.BoxSize));
            Expand(BenchScene.BallPosition, new Vector3(BenchScene.BallSize));
            shadow.Fit(lightDir, (min + max) * 0.5f, MathF.Min((max - min).Length() * 0.5f, 60f), 30f);
            lightView = Matrix4x4.Transpose(shadow.View);
            lightProjection = Matrix4x4.Transpose(shadow.Projection);
            lightVP = Matrix4x4.Transpose(shadow.ViewProjection);
        }
        foreach (ShaderProgram s in new[] { litMesh, litInst })
        {
            s.Set(s.LightDir, lightDir);
            s.Set(s.LightColor, new Vector3(1f, 0.96f, 0.88f));
            s.Set(s.Ambient, new Vector3(0.35f, 0.38f, 0.45f));
            var sky = new Vector3(BenchScene.SkyTop.R, BenchScene.SkyTop.G, BenchScene.SkyTop.B);
            s.Set(s.SkyTint, Vector3.Lerp(Vector3.One, sky / MathF.Max(sky.X, MathF.Max(sky.Y, sky.Z)), 0.35f) * 1.1f);
            s.Set(s.ViewPos, cameraPosition);
            s.Set(s.Emission, Vector3.Zero);
            s.Set(s.UseShadows, shadow is null ? 0 : 1);
            s.Set(s.ShadowMap, 11);
            s.Set(s.Texel, shadowMapSize > 0 ? 1f / shadowMapSize : 0f);
            s.Set(s.LightVP, lightVP);
        }
    }

    private Matrix4x4[] BallArray => ballArray ??= [Ball];
    private Matrix4x4[]? ballArray;
    private Matrix4x4[]? groundArray;
    private Matrix4x4 Ball { get; }

    private static RlMaterial With(ShaderProgram p)
    {
        RlMaterial m = Raylib.LoadMaterialDefault();
        m.Shader = p.Shader;
        return m;
    }

    private static RlColor Rl(Color c) => new((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f), (byte)255);

    private static Matrix4x4 Instance(Vector3 position, Vector3 scale, Color c, float smoothness)
    {
        Matrix4x4 t = Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position));
        t.M41 = c.R;
        t.M42 = c.G;
        t.M43 = c.B;
        t.M44 = smoothness;
        return t;
    }

    /// <summary>One frame, between BeginDrawing and EndDrawing, in the same order as our renderer.</summary>
    public void Draw(int width, int height)
    {
        groundArray ??= [ground];
        if (shadow is not null)
        {
            Raylib.BeginTextureMode(shadow.Target);
            Raylib.ClearBackground(RlColor.White);
            Raylib.BeginMode3D(Placeholder);
            Rlgl.SetMatrixProjection(lightProjection);
            Rlgl.SetMatrixModelView(lightView);
            Raylib.DrawMeshInstanced(meshes.Instanced(PrimitiveMesh.Cube), depthInstMat, casters, casters.Length);
            Raylib.DrawMeshInstanced(meshes.Instanced(PrimitiveMesh.Sphere), depthInstMat, BallArray, 1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
        Raylib.ClearBackground(skyHorizon);
        Raylib.DrawRectangleGradientV(0, 0, width, skyRows, skyTop, skyHorizon);
        Rlgl.DrawRenderBatchActive();
        if (shadow is not null)
        {
            Rlgl.ActiveTextureSlot(11);
            Rlgl.EnableTexture(shadow.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetCullFace(0);
        Raylib.DrawMeshInstanced(meshes.Instanced(PrimitiveMesh.Cube), litInstMat, casters, casters.Length);
        Raylib.DrawMeshInstanced(meshes.Instanced(PrimitiveMesh.Sphere), litInstMat, BallArray, 1);
        Raylib.DrawMeshInstanced(meshes.Instanced(PrimitiveMesh.Plane), litInstMat, groundArray, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (shadow is not null)
        {
            Rlgl.ActiveTextureSlot(11);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    public void Dispose()
    {
        shadow?.Dispose();
        meshes.Dispose();
    }
}
