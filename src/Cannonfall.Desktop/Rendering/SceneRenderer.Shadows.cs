using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Raylib_cs;
using static Cannonfall.Desktop.Rendering.RaylibConvert;
using RlColor = Raylib_cs.Color;

namespace Cannonfall.Desktop.Rendering;

/// <summary>The shadow pass: fitting the light boxes, picking each map's casters, drawing their depth, and the lit
/// shaders' shadow uniforms.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>Largest radius of the wide light box around the casters: beyond it shadows get too coarse to be worth it.</summary>
    private const float MaxShadowRadius = 60f;
    /// <summary>How far down the light, past the casters, ground still receives their shadows.</summary>
    private const float DepthReach = 30f;
    /// <summary>The near box's half side is rounded up to a multiple of this (world units), so it keeps its size while
    /// the casters in view move a little.</summary>
    private const float NearStep = 0.25f;
    /// <summary>How far shadow lookups start off a surface at a grazing light, in texels of the near map (of the wide
    /// one without a near map).</summary>
    private const float NormalOffsetTexels = 1.5f;
    /// <summary>Depth bias of the soft shadows, in world units along the light; the wide map adds a texel's worth,
    /// since the normal offset is sized for the near one.</summary>
    private const float SoftBias = 0.01f;
    /// <summary>Cells of the soft shadow texture.</summary>
    private const int NearIndex = 0, WideIndex = 1;

    private void ShadowPass(Vector3 lightDir, Camera camera, float aspect)
    {
        ShadowMap map = shadowMap!;
        Vector3 centre = (casterMin + casterMax) * 0.5f;
        float radius = MathF.Min((casterMax - casterMin).Length() * 0.5f, MaxShadowRadius);
        LightBox wide = LightBox.AroundSphere(lightDir, centre, radius, DepthReach, map.CellSize);
        Quaternion light = LightBox.Rotation(lightDir);

        bool plain = settings.Look == ShadowLook.Plain;
        LightBox? near = null;
        if (!plain)
        {
            var view = new NearShadowFit.ViewSlice(camera.Transform.Position, camera.Transform.Rotation,
                MathF.Tan(camera.fieldOfView * MathEx.DegToRad * 0.5f), aspect, camera.nearClipPlane, settings.NearShadowDepth);
            if (NearShadowFit.TryFit(view, light, casterSpheres.AsSpan(0, casterCount), DepthReach, out Vector3 min, out Vector3 max))
                near = LightBox.AroundBox(light, min, max, map.CellSize, NearStep);
        }
        NearShadowsDrawn = near is not null;
        if (near is { } n) nearCell.Pick(this, light, n, null);
        // The wide map leaves out casters whose shadows fall wholly inside the near map (two texels clear of its sides,
        // which the near map's filter reads past): where the near map covers, the wide one is never read.
        wideCell.Pick(this, light, wide, near);
        // The first shadows' yardstick is drawn every frame, as it always was.
        NearShadowsRedrawn = near is not null && !nearCell.IsAsDrawn(this);
        WideShadowsRedrawn = plain || !wideCell.IsAsDrawn(this);
        if (!NearShadowsRedrawn && !WideShadowsRedrawn) return;

        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Raylib.BeginTextureMode(map.Target);
        Rlgl.EnableScissorTest();
        if (NearShadowsRedrawn) DrawCell(map, NearIndex, nearCell);
        if (WideShadowsRedrawn) DrawCell(map, plain ? 0 : WideIndex, wideCell);
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Clears cell <paramref name="index"/> of the map and draws <paramref name="cell"/>'s casters' depth into it.</summary>
    private void DrawCell(ShadowMap map, int index, DepthCell cell)
    {
        map.Select(index);
        Raylib.ClearBackground(RlColor.White);
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(ToRaylib(cell.Box.Projection));
        Rlgl.SetMatrixModelView(ToRaylib(cell.Box.View));
        for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
        {
            InstanceList list = cell.Instances[k];
            if (list.Count == 0) continue;
            Raylib.DrawMeshInstanced(meshes.Instanced((PrimitiveMesh)k), depthInstancedMaterial, list.Items, list.Count);
            DrawCalls++;
        }
        for (int i = 0; i < cell.SingleCount; i++)
        {
            ref SingleDraw d = ref singles[cell.Singles[i]];
            if (d.Renderer.mesh == PrimitiveMesh.Model) DrawModel(d, depthMeshMaterial.Shader, lit: false);
            else { Raylib.DrawMesh(meshes.Single(d.Renderer.mesh), depthMeshMaterial, d.World); DrawCalls++; }
        }
        Raylib.EndMode3D();
        cell.MarkDrawn(this);
    }

    /// <summary>The light box, texel, bias, normal offset and near-box mapping of this frame's shadow maps.</summary>
    private void SetShadowUniforms(ShaderProgram p)
    {
        ShadowMap map = shadowMap!;
        LightBox wide = wideCell.Box;
        p.Set(p.LightVP, ToRaylib(wide.ViewProjection));
        p.Set(p.ShadowTexel, new Vector2(1f / (map.CellSize * map.Cells), 1f / map.CellSize));
        if (settings.Look == ShadowLook.Plain) return;
        p.Set(p.NearOn, NearShadowsDrawn ? 1f : 0f);
        float offsetTexel = NearShadowsDrawn ? nearCell.Box.TexelSize : wide.TexelSize;
        p.Set(p.NormalOffset, offsetTexel * NormalOffsetTexels);
        // The maps hold depth from 0 at the near plane to 1 at the far one: the bias in each map's own units.
        p.Set(p.ShadowBias, new Vector2(NearShadowsDrawn ? SoftBias / nearCell.Box.Depth : 0f, (SoftBias + wide.TexelSize) / wide.Depth));
        if (!NearShadowsDrawn) return;
        (Vector3 scale, Vector3 shift) = wide.Into(nearCell.Box);
        p.Set(p.NearScale, scale);
        p.Set(p.NearShift, shift);
    }

    /// <summary>What goes into one cell of the shadow texture this frame, and what went in when it was last drawn, so
    /// an unchanged cell is kept rather than drawn again.</summary>
    private sealed class DepthCell
    {
        public readonly InstanceList[] Instances = InstanceList.PerKind();
        public int[] Singles = new int[16];
        public int SingleCount;
        public LightBox Box;

        private InstanceList[] drawn = InstanceList.PerKind();
        private SingleKey[] drawnSingles = new SingleKey[16];
        private int drawnSingleCount;
        private LightBox drawnBox;
        private bool valid;

        /// <summary>The cell no longer holds what it was drawn with (its texture was made anew).</summary>
        public void Forget() => valid = false;

        /// <summary>Takes the casters over <paramref name="box"/>, minus those whose shadows lie wholly inside
        /// <paramref name="inside"/>.</summary>
        public void Pick(SceneRenderer r, Quaternion light, LightBox box, LightBox? inside)
        {
            Box = box;
            float margin = inside is { } n ? 2f * n.TexelSize : 0f;
            for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
            {
                InstanceList from = r.casterInstances[k], to = Instances[k];
                to.Count = 0;
                for (int i = 0; i < from.Count; i++)
                    if (Wanted(from.Spheres[i])) to.Add(from.Items[i], from.Spheres[i]);
            }
            SingleCount = 0;
            for (int i = 0; i < r.singleCount; i++)
            {
                ref SingleDraw d = ref r.singles[i];
                if (!d.Caster || !Wanted(d.Sphere)) continue;
                if (SingleCount == Singles.Length) Array.Resize(ref Singles, Singles.Length * 2);
                Singles[SingleCount++] = i;
            }

            bool Wanted(Vector4 s)
            {
                Vector3 l = LightBox.ToLight(light, new Vector3(s.X, s.Y, s.Z));
                return box.Touches(l, s.W) && !(inside is { } hold && hold.Holds(l, s.W, margin));
            }
        }

        /// <summary>Whether the cell was last drawn through the same box with exactly these casters where they are now.</summary>
        public bool IsAsDrawn(SceneRenderer r)
        {
            if (!valid || drawnBox != Box || drawnSingleCount != SingleCount) return false;
            for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
            {
                InstanceList a = Instances[k], b = drawn[k];
                if (a.Count != b.Count || !a.Items.AsSpan(0, a.Count).SequenceEqual(b.Items.AsSpan(0, b.Count))) return false;
            }
            for (int i = 0; i < SingleCount; i++)
                if (r.singles[Singles[i]].Key != drawnSingles[i]) return false;
            return true;
        }

        public void MarkDrawn(SceneRenderer r)
        {
            for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
            {
                InstanceList a = Instances[k], b = drawn[k];
                b.Count = 0;
                for (int i = 0; i < a.Count; i++) b.Add(a.Items[i], a.Spheres[i]);
            }
            if (drawnSingles.Length < SingleCount) drawnSingles = new SingleKey[Singles.Length];
            for (int i = 0; i < SingleCount; i++) drawnSingles[i] = r.singles[Singles[i]].Key;
            drawnSingleCount = SingleCount;
            drawnBox = Box;
            valid = true;
        }
    }

    /// <summary>What a single draw puts into a depth map: which renderer, which shape or model, where.</summary>
    private readonly record struct SingleKey(MeshRenderer Renderer, PrimitiveMesh Mesh, ModelAsset? Model, Matrix4x4 World);
}
