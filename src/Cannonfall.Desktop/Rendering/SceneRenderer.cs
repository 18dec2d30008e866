using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Rendering;
using Raylib_cs;
using static Cannonfall.Desktop.Rendering.RaylibConvert;
using EngineColor = Cannonfall.Engine.Core.Color;
using EngineMaterial = Cannonfall.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// Draws the world from the main camera, between BeginDrawing and the interface: the sky gradient, then every
/// active object with an enabled <see cref="MeshRenderer"/>, lit per pixel by the first active <see cref="Light"/>
/// (its object's +z is the direction the light travels; with no light a soft default from above, no shadows) with
/// the light's ambient tinted by the sky, then the particles of active emitters as camera-facing quads. With the edge
/// filter on (<see cref="RenderSettings"/>), all of that is drawn into a texture and filtered onto the window.
///
/// The engine's matrices are used as they are (left-handed, x right, y up, z forward), so what is drawn matches
/// the engine's own picking maths. Mirroring z turns raylib's counter-clockwise front faces clockwise on screen:
/// the lit pass culls GL's front faces, and the shadow pass keeps raylib's default and so draws the casters'
/// far sides into the map, which keeps lit faces from shadowing themselves.
///
/// Opaque, untextured, non-emissive shapes are drawn instanced, one call per shape (and per pass); everything
/// else one mesh at a time, opaque first. Particles are soft round dots, unlit, blended over the scene without
/// writing depth. Planes neither cast shadows nor count for the light boxes.
///
/// Shadows: the wide map is fitted around every caster (at most <see cref="MaxShadowRadius"/> units across the
/// middle), the near one around the casters the camera sees within <see cref="RenderSettings.NearShadowDepth"/>
/// (<see cref="NearShadowFit"/>); both reach <see cref="DepthReach"/> units beyond their casters. The near map gets
/// every caster over it; the wide map every caster over it but those whose shadows fall wholly inside the near map,
/// where it is never read. What the wide map holds is mostly still scenery, so it is drawn again only when its box or
/// anything drawn into it changed since it was last drawn.
///
/// Nothing is allocated per frame once the scene's lists have grown to size.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Texture unit of the shadow maps, above every unit raylib binds for material maps.</summary>
    private const int ShadowUnit = 11;

    private static readonly Camera3D Placeholder = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
    private static readonly EngineMaterial DefaultMaterial = new();
    private static readonly EngineMaterial MissingModel = new() { color = EngineColor.Magenta, smoothness = 0f };
    private static readonly EngineColor DefaultSkyTop = new(0.36f, 0.62f, 0.92f);
    private static readonly EngineColor DefaultSkyHorizon = new(0.82f, 0.90f, 0.98f);

    private readonly RenderAssets assets;
    private readonly PrimitiveMeshes meshes;
    private readonly LitPrograms?[] litPrograms = new LitPrograms?[4];
    private readonly ShaderProgram depthMesh, depthInstanced;
    private RlMaterial depthMeshMaterial, depthInstancedMaterial;
    private readonly Texture2D whiteTexture;
    private readonly Texture2D particleTexture;

    private RenderSettings settings;
    private RenderSettings? pending;
    private LitPrograms lit;
    private ShadowMap? shadowMap;
    private EdgeFilter? edgeFilter;

    private readonly List<MeshRenderer> renderers = new(256);
    private readonly CasterStillness stillness = new();
    private readonly List<ParticleEmitter> emitters = new(16);
    private readonly InstanceList[] casterInstances = InstanceList.PerKind();
    private readonly InstanceList[] otherInstances = InstanceList.PerKind();
    private readonly DepthCell nearCell = new(), wideCell = new();
    private SingleDraw[] singles = new SingleDraw[64];
    private int singleCount;
    private Vector3 casterMin, casterMax;
    private Vector4[] casterSpheres = new Vector4[64];
    private int casterCount;
    private bool disposed;

    /// <param name="assetDirectory">Folder that texture and model paths are relative to.</param>
    /// <param name="settings">What to spend on the look; <see cref="RenderSettings.Medium"/> when not given.</param>
    public SceneRenderer(string assetDirectory, GameLog log, RenderSettings? settings = null)
    {
        assets = new RenderAssets(assetDirectory, log);
        meshes = new PrimitiveMeshes();
        depthMesh = new ShaderProgram(instanced: false, lit: false);
        depthInstanced = new ShaderProgram(instanced: true, lit: false);
        depthMeshMaterial = MaterialWith(depthMesh);
        depthInstancedMaterial = MaterialWith(depthInstanced);
        Image dot = Raylib.GenImageGradientRadial(32, 32, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(particleTexture, TextureFilter.Bilinear);
        this.settings = settings ?? RenderSettings.Medium;
        lit = Lit(this.settings.Look);
        whiteTexture = lit.MeshMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        Apply(this.settings);
    }

    /// <summary>What the renderer spends on the look. A new value takes effect at the next <see cref="Draw"/>.</summary>
    public RenderSettings Settings
    {
        get => pending ?? settings;
        set => pending = value == settings ? null : value;
    }

    /// <summary>Draw calls of the last frame's 3D passes (instanced calls count once).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Objects drawn in the last frame's lit pass, instanced or one by one.</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>Whether the last frame drew the sun's shadows.</summary>
    public bool ShadowsDrawn { get; private set; }

    /// <summary>Whether the last frame had the near shadow map (there were casters in view near the camera).</summary>
    public bool NearShadowsDrawn { get; private set; }

    /// <summary>Whether the last frame drew the near shadow map again (false: it was kept as it was).</summary>
    public bool NearShadowsRedrawn { get; private set; }

    /// <summary>Whether the last frame drew a still layer of the shadow maps again: the casters that hold still, from
    /// which a map is made when only moving casters changed.</summary>
    public bool StillShadowsRedrawn { get; private set; }

    /// <summary>Whether the last frame drew the wide shadow map again (false: it was kept as it was).</summary>
    public bool WideShadowsRedrawn { get; private set; }

    /// <summary>Whether the last frame went through the edge filter.</summary>
    public bool EdgesFiltered { get; private set; }

    private static RlMaterial MaterialWith(ShaderProgram program)
    {
        RlMaterial m = Raylib.LoadMaterialDefault();
        m.Shader = program.Shader;
        return m;
    }

    /// <summary>The lit shaders of a shadow look, compiled the first time the look is used.</summary>
    private LitPrograms Lit(ShadowLook look)
    {
        if (litPrograms[(int)look] is { } made) return made;
        var mesh = new ShaderProgram(instanced: false, lit: true, look);
        var instanced = new ShaderProgram(instanced: true, lit: true, look);
        foreach (ShaderProgram p in (ReadOnlySpan<ShaderProgram>)[mesh, instanced])
        {
            p.Set(p.ShadowMap, ShadowUnit);
            p.Set(p.Emission, Vector3.Zero);
            p.Set(p.Smoothness, DefaultMaterial.smoothness);
        }
        var programs = new LitPrograms(mesh, instanced, MaterialWith(mesh), MaterialWith(instanced));
        litPrograms[(int)look] = programs;
        return programs;
    }

    /// <summary>Makes the GPU resources <paramref name="next"/> needs and frees those it does not.</summary>
    private void Apply(RenderSettings next)
    {
        int cells = next.Look switch { ShadowLook.None => 0, ShadowLook.Plain => 1, _ => 2 };
        if (shadowMap is not null && (shadowMap.CellSize != next.ShadowSize || shadowMap.Cells != cells))
        {
            shadowMap.Dispose();
            shadowMap = null;
        }
        if (cells > 0 && shadowMap is null)
        {
            shadowMap = new ShadowMap(next.ShadowSize, cells, layered: next.Look != ShadowLook.Plain);
            nearCell.Forget();
            wideCell.Forget();
        }
        if (next.EdgeFilter) edgeFilter ??= new EdgeFilter();
        else
        {
            edgeFilter?.Dispose();
            edgeFilter = null;
        }
        lit = Lit(next.Look);
        settings = next;
        pending = null;
    }

    /// <summary>Draws one frame of the world into the current framebuffer (call between BeginDrawing and the interface).</summary>
    public void Draw(GameRuntime runtime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (pending is not null) Apply(pending);
        DrawCalls = 0;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Camera? camera = Camera.Main(runtime);
        RlColor top = ToRaylib(camera?.skyTop ?? DefaultSkyTop), horizon = ToRaylib(camera?.skyHorizon ?? DefaultSkyHorizon);
        if (camera is null)
        {
            Raylib.ClearBackground(horizon);
            Raylib.DrawRectangleGradientV(0, 0, width, height, top, horizon);
            ShadowsDrawn = NearShadowsDrawn = NearShadowsRedrawn = WideShadowsRedrawn = EdgesFiltered = false;
            return;
        }

        Gather(runtime);
        Light? sun = runtime.FindFirst<Light>();
        bool shadows = shadowMap is not null && sun is { shadows: true } && casterCount > 0;
        Vector3 lightDir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : SafeNormalize(sun.Transform.Forward);
        float aspect = runtime.Screen.Width / (float)runtime.Screen.Height;
        NearShadowsDrawn = NearShadowsRedrawn = WideShadowsRedrawn = false;
        if (shadows) ShadowPass(lightDir, camera, aspect);
        ShadowsDrawn = shadows;

        EdgesFiltered = edgeFilter is not null;
        edgeFilter?.Begin(width, height);
        DrawSky(camera, width, height, top, horizon);
        LitPass(camera, sun, lightDir, shadows, aspect);
        edgeFilter?.End();
    }

    /// <summary>The sky: <see cref="Camera.skyTop"/> at the top of the screen fading to <see cref="Camera.skyHorizon"/>
    /// at the camera's horizon, and the horizon colour below it.</summary>
    private static void DrawSky(Camera camera, int width, int height, RlColor top, RlColor horizon)
    {
        Raylib.ClearBackground(horizon);
        float row = height;
        Vector3 flat = camera.Transform.Forward with { Y = 0f };
        if (flat.LengthSquared() > 1e-6f)
        {
            Vector3 v = camera.WorldToViewport(camera.Transform.Position + Vector3.Normalize(flat) * camera.farClipPlane);
            if (v.Z > 0f) row = (1f - v.Y) * height;
        }
        if (row <= 1f) return;
        if (row <= height)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, (int)MathF.Ceiling(row), top, horizon);
            return;
        }
        // Looking up: the horizon is below the screen, so the screen shows only the upper part of the fade.
        float t = height / row;
        var bottom = new RlColor((byte)(top.R + (horizon.R - top.R) * t), (byte)(top.G + (horizon.G - top.G) * t), (byte)(top.B + (horizon.B - top.B) * t), (byte)255);
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
    }

    private void Gather(GameRuntime runtime)
    {
        stillness.BeginFrame();
        for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
        {
            casterInstances[k].Count = 0;
            otherInstances[k].Count = 0;
        }
        singleCount = 0;
        casterCount = 0;
        casterMin = new Vector3(float.MaxValue);
        casterMax = new Vector3(float.MinValue);

        renderers.Clear();
        runtime.FindAll(renderers);
        foreach (MeshRenderer r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.mesh == PrimitiveMesh.None) continue;
            Matrix4x4 world = r.Transform.LocalToWorld;
            EngineMaterial m = r.material ?? DefaultMaterial;
            bool caster = r.castShadows && r.mesh != PrimitiveMesh.Plane;
            Vector4 sphere = caster ? Expand(world, r.mesh) : default;
            bool moving = caster && stillness.IsMoving(r, world);
            if (PrimitiveMeshes.IsPrimitive(r.mesh) && m.texture is null && m.color.A >= 0.999f && IsBlack(m.emission))
            {
                Matrix4x4 t = ToRaylib(world);
                t.M41 = m.color.R;
                t.M42 = m.color.G;
                t.M43 = m.color.B;
                t.M44 = Math.Clamp(m.smoothness, 0f, 1f);
                if (caster) casterInstances[(int)r.mesh].Add(t, sphere, moving);
                else otherInstances[(int)r.mesh].Add(t, default);
            }
            else
            {
                if (singleCount == singles.Length) Array.Resize(ref singles, singles.Length * 2);
                singles[singleCount++] = new SingleDraw(r, m, ToRaylib(world), caster, sphere, moving);
            }
        }

        emitters.Clear();
        runtime.FindAll(emitters);
    }

    /// <summary>Counts a caster into the light boxes; its bounding sphere (centre, radius) in world space.</summary>
    private Vector4 Expand(in Matrix4x4 world, PrimitiveMesh mesh)
    {
        Vector3 centre = world.Translation;
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        // Half the diagonal of the unit shape; models are taken to be about unit-sized too.
        float reach = scale * (mesh == PrimitiveMesh.Model ? 1f : 0.87f);
        casterMin = Vector3.Min(casterMin, centre - new Vector3(reach));
        casterMax = Vector3.Max(casterMax, centre + new Vector3(reach));
        var sphere = new Vector4(centre, reach);
        if (casterCount == casterSpheres.Length) Array.Resize(ref casterSpheres, casterSpheres.Length * 2);
        casterSpheres[casterCount++] = sphere;
        return sphere;
    }

    private void LitPass(Camera camera, Light? sun, Vector3 lightDir, bool shadows, float aspect)
    {
        EngineColor lightColor = sun is null ? new EngineColor(0.55f, 0.55f, 0.55f) : sun.color;
        float intensity = sun?.intensity ?? 1f;
        Vector3 ambient = sun is null ? new Vector3(0.55f) : ToVector3(sun.ambient);
        Vector3 sky = ToVector3(camera.skyTop);
        float brightest = MathF.Max(1e-3f, MathF.Max(sky.X, MathF.Max(sky.Y, sky.Z)));
        Vector3 skyTint = Vector3.Lerp(Vector3.One, sky / brightest, 0.35f) * 1.1f;
        foreach (ShaderProgram p in (ReadOnlySpan<ShaderProgram>)[lit.Mesh, lit.Instanced])
        {
            p.Set(p.LightDir, lightDir);
            p.Set(p.LightColor, ToVector3(lightColor) * intensity);
            p.Set(p.Ambient, ambient);
            p.Set(p.SkyTint, skyTint);
            p.Set(p.ViewPos, camera.Transform.Position);
            if (shadows) SetShadowUniforms(p);
        }

        Rlgl.DrawRenderBatchActive();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(shadowMap!.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(ToRaylib(camera.ProjectionMatrix(aspect)));
        Rlgl.SetMatrixModelView(ToRaylib(camera.ViewMatrix));
        Rlgl.SetCullFace(0);

        DrawnObjects = singleCount;
        for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
        {
            foreach (InstanceList list in (ReadOnlySpan<InstanceList>)[casterInstances[k], otherInstances[k]])
            {
                if (list.Count == 0) continue;
                Raylib.DrawMeshInstanced(meshes.Instanced((PrimitiveMesh)k), lit.InstancedMaterial, list.Items, list.Count);
                DrawnObjects += list.Count;
                DrawCalls++;
            }
        }
        for (int pass = 0; pass < 2; pass++)
        {
            bool transparentPass = pass == 1;
            for (int i = 0; i < singleCount; i++)
            {
                ref SingleDraw d = ref singles[i];
                if ((d.Material.color.A < 0.999f) != transparentPass) continue;
                if (d.Renderer.mesh == PrimitiveMesh.Model) DrawModel(d, lit.Mesh.Shader, lit: true);
                else DrawLitSingle(meshes.Single(d.Renderer.mesh), d.Material, d.World, assetTexture: true);
            }
        }
        lit.Mesh.Set(lit.Mesh.Emission, Vector3.Zero);

        DrawParticles(camera);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void DrawLitSingle(Mesh mesh, EngineMaterial m, in Matrix4x4 world, bool assetTexture)
    {
        RlMaterial material = lit.MeshMaterial;
        MaterialMap* albedo = &material.Maps[(int)MaterialMapIndex.Albedo];
        albedo->Color = ToRaylib(m.color);
        albedo->Texture = assetTexture && m.texture is not null ? assets.Texture(m.texture) : whiteTexture;
        lit.Mesh.Set(lit.Mesh.Emission, ToVector3(m.emission));
        lit.Mesh.Set(lit.Mesh.Smoothness, Math.Clamp(m.smoothness, 0f, 1f));
        Raylib.DrawMesh(mesh, material, world);
        DrawCalls++;
    }

    /// <summary>A model's meshes with their own materials tinted by the renderer's colour; a magenta cube when the file is unusable.</summary>
    private void DrawModel(in SingleDraw d, Shader shader, bool lit)
    {
        LoadedModel? loaded = d.Renderer.model is null ? null : assets.Model(d.Renderer.model, this.lit.Mesh.Shader);
        if (loaded is null)
        {
            if (lit) DrawLitSingle(meshes.Single(PrimitiveMesh.Cube), MissingModel, d.World, assetTexture: false);
            else { Raylib.DrawMesh(meshes.Single(PrimitiveMesh.Cube), depthMeshMaterial, d.World); DrawCalls++; }
            return;
        }
        Model model = loaded.Model;
        Matrix4x4 world = d.World * model.Transform;
        if (lit)
        {
            this.lit.Mesh.Set(this.lit.Mesh.Emission, ToVector3(d.Material.emission));
            this.lit.Mesh.Set(this.lit.Mesh.Smoothness, Math.Clamp(d.Material.smoothness, 0f, 1f));
        }
        for (int i = 0; i < model.MeshCount; i++)
        {
            int index = model.MeshMaterial[i];
            RlMaterial material = model.Materials[index];
            material.Shader = shader;
            if (lit) material.Maps[(int)MaterialMapIndex.Albedo].Color = Tint(loaded.BaseColor(index), d.Material.color);
            Raylib.DrawMesh(model.Meshes[i], material, world);
            DrawCalls++;
        }
    }

    private void DrawParticles(Camera camera)
    {
        bool any = false;
        foreach (ParticleEmitter e in emitters)
            if (e.IsActiveAndEnabled && e.ParticleCount > 0) { any = true; break; }
        if (!any) return;

        Vector3 right = camera.Transform.Right, up = camera.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ParticleEmitter e in emitters)
        {
            if (!e.IsActiveAndEnabled) continue;
            foreach (ref readonly Particle p in e.Particles)
            {
                RlColor c = ToRaylib(p.Color);
                Vector3 r = right * (p.Size * 0.5f), u = up * (p.Size * 0.5f);
                Vector3 a = p.Position - r - u, b = p.Position + r - u, cc = p.Position + r + u, dd = p.Position - r + u;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(dd.X, dd.Y, dd.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static RlColor Tint(RlColor a, EngineColor b)
        => new((byte)(a.R * Math.Clamp(b.R, 0f, 1f)), (byte)(a.G * Math.Clamp(b.G, 0f, 1f)), (byte)(a.B * Math.Clamp(b.B, 0f, 1f)), (byte)(a.A * Math.Clamp(b.A, 0f, 1f)));

    private static bool IsBlack(EngineColor c) => c.R <= 0f && c.G <= 0f && c.B <= 0f;

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : -Vector3.UnitY;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        assets.Dispose();
        meshes.Dispose();
        shadowMap?.Dispose();
        edgeFilter?.Dispose();
        Raylib.UnloadTexture(particleTexture);
        NativeFree(depthMeshMaterial);
        NativeFree(depthInstancedMaterial);
        depthMesh.Dispose();
        depthInstanced.Dispose();
        foreach (LitPrograms? p in litPrograms)
        {
            if (p is null) continue;
            NativeFree(p.MeshMaterial);
            NativeFree(p.InstancedMaterial);
            p.Mesh.Dispose();
            p.Instanced.Dispose();
        }
    }

    /// <summary>Frees a material's maps but not its shader, which the programs above own.</summary>
    private static void NativeFree(RlMaterial m)
    {
        m.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(m);
    }

    /// <summary>The lit shaders of one shadow look, with a material of each.</summary>
    private sealed record LitPrograms(ShaderProgram Mesh, ShaderProgram Instanced, RlMaterial MeshMaterial, RlMaterial InstancedMaterial);

    /// <summary>One object drawn on its own: a model, or a textured, see-through or glowing shape.</summary>
    private readonly record struct SingleDraw(MeshRenderer Renderer, EngineMaterial Material, Matrix4x4 World, bool Caster, Vector4 Sphere, bool Moving)
    {
        public SingleKey Key => new(Renderer, Renderer.mesh, Renderer.model, World);
    }

    /// <summary>Instance transforms in raylib's layout, colour and smoothness in the bottom row, with each instance's
    /// bounding sphere; grows, never shrinks.</summary>
    private sealed class InstanceList
    {
        public Matrix4x4[] Items = new Matrix4x4[64];
        public Vector4[] Spheres = new Vector4[64];
        public bool[] Moving = new bool[64];
        public int Count;

        public static InstanceList[] PerKind()
        {
            var lists = new InstanceList[PrimitiveMeshes.KindCount];
            for (int k = 0; k < lists.Length; k++) lists[k] = new InstanceList();
            return lists;
        }

        public void Add(in Matrix4x4 m, Vector4 sphere, bool moving = false)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
                Array.Resize(ref Spheres, Spheres.Length * 2);
                Array.Resize(ref Moving, Moving.Length * 2);
            }
            Items[Count] = m;
            Moving[Count] = moving;
            Spheres[Count++] = sphere;
        }
    }
}
