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
    /// <summary>How far a shadow lookup starts off a surface the light grazes, in texels of the map it reads: as far as
    /// the texels the look's filter reads lie from the point along each axis (smooth: the 2 x 2 around it, within one;
    /// soft: the 4 x 4, within two). More lifts shadows off their casters on faces the light grazes (a thin shadow on a
    /// steep face shrinks by up to this much), and does not take away the speckle of ledges finer than a texel (the
    /// wheels' spokes and hubs), which is real shadow the map cannot resolve.</summary>
    private const float SmoothOffsetTexels = 1f, SoftOffsetTexels = 2f;
    /// <summary>Depth bias of the smooth and soft shadows, in texels of the map read (world units along the light
    /// per texel across it): what a surface's facets stray from its smooth normals; the slope is the normal offset's.</summary>
    private const float BiasTexels = 0.7f;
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
        bool layered = map.Layered;
        if (near is { } n) nearCell.Pick(this, light, n, null, layered);
        // The wide map leaves out casters whose shadows fall wholly inside the near map (two texels clear of its sides,
        // which the near map's filter reads past): where the near map covers, the wide one is never read.
        wideCell.Pick(this, light, wide, near, layered);
        // The first shadows' yardstick is drawn every frame, as it always was.
        NearShadowsRedrawn = near is not null && !nearCell.IsAsDrawn(this);
        WideShadowsRedrawn = plain || !wideCell.IsAsDrawn(this);
        StillShadowsRedrawn = false;
        if (!NearShadowsRedrawn && !WideShadowsRedrawn) return;

        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        if (layered)
        {
            // Still layers first, each in its own framebuffer: a whole-framebuffer clear costs next to nothing.
            if (NearShadowsRedrawn && !nearCell.StillLayerIsAsDrawn(this)) DrawStillLayer(map, NearIndex, nearCell);
            if (WideShadowsRedrawn && !wideCell.StillLayerIsAsDrawn(this)) DrawStillLayer(map, WideIndex, wideCell);
        }
        Raylib.BeginTextureMode(map.Target);
        if (NearShadowsRedrawn) DrawCell(map, NearIndex, nearCell, layered);
        if (WideShadowsRedrawn) DrawCell(map, plain ? 0 : WideIndex, wideCell, layered);
        Raylib.EndTextureMode();
    }

    /// <summary>Brings cell <paramref name="index"/> of the map up to date with <paramref name="cell"/>: layered, a copy of
    /// its still layer with the moving casters drawn over it, only where moving casters were or are when nothing else
    /// changed; otherwise cleared and every caster drawn.</summary>
    private void DrawCell(ShadowMap map, int index, DepthCell cell, bool layered)
    {
        TexelRect area = layered ? cell.Changed(this, map.CellSize) : TexelRect.Whole(map.CellSize);
        if (area.IsEmpty)
        {
            cell.MarkDrawn(this);
            return;
        }
        if (layered) map.CopyStillLayer(index, area);
        Rlgl.EnableScissorTest();
        map.Select(index, area);
        if (!layered) Raylib.ClearBackground(RlColor.White);
        if (!layered || !cell.Moving.IsEmpty)
        {
            BeginLightView(cell.Box);
            DrawDepth(cell.Moving);
            Raylib.EndMode3D();
        }
        Rlgl.DisableScissorTest();
        cell.MarkDrawn(this);
    }

    /// <summary>Clears the still layer of cell <paramref name="index"/> and draws <paramref name="cell"/>'s still casters into it.</summary>
    private void DrawStillLayer(ShadowMap map, int index, DepthCell cell)
    {
        Raylib.BeginTextureMode(map.StillLayer(index));
        Raylib.ClearBackground(RlColor.White);
        BeginLightView(cell.Box);
        DrawDepth(cell.Still);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        cell.MarkStillLayerDrawn(this);
        StillShadowsRedrawn = true;
    }

    private static void BeginLightView(in LightBox box)
    {
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(ToRaylib(box.Projection));
        Rlgl.SetMatrixModelView(ToRaylib(box.View));
    }

    private void DrawDepth(CasterSet set)
    {
        for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
        {
            InstanceList list = set.Instances[k];
            if (list.Count == 0) continue;
            Raylib.DrawMeshInstanced(meshes.Instanced((PrimitiveMesh)k), depthInstancedMaterial, list.Items, list.Count);
            DrawCalls++;
        }
        for (int i = 0; i < set.SingleCount; i++)
        {
            ref SingleDraw d = ref singles[set.Singles[i]];
            if (d.Renderer.mesh == PrimitiveMesh.Model) DrawModel(d, depthMeshMaterial.Shader, lit: false);
            else { Raylib.DrawMesh(meshes.Single(d.Renderer.mesh), depthMeshMaterial, d.World); DrawCalls++; }
        }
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
        float offsetTexels = settings.Look == ShadowLook.Soft ? SoftOffsetTexels : SmoothOffsetTexels;
        LightBox near = NearShadowsDrawn ? nearCell.Box : wide;
        p.Set(p.NormalOffset, new Vector2(near.TexelSize, wide.TexelSize) * offsetTexels);
        // The maps hold depth from 0 at the near plane to 1 at the far one: the bias in each map's own units.
        p.Set(p.ShadowBias, new Vector2(near.TexelSize / near.Depth, wide.TexelSize / wide.Depth) * BiasTexels);
        if (!NearShadowsDrawn) return;
        (Vector3 scale, Vector3 shift) = wide.Into(nearCell.Box);
        p.Set(p.NearScale, scale);
        p.Set(p.NearShift, shift);
    }

    /// <summary>
    /// What goes into one cell of the shadow texture this frame, split into the casters that have held still for
    /// <see cref="CasterStillness.StillFrames"/> frames and those that moved since, and what the cell and its still layer held when
    /// last drawn, so that an unchanged cell is kept, and a cell where only moving casters changed is made from its still
    /// layer and those few casters.
    /// </summary>
    private sealed class DepthCell
    {
        public readonly CasterSet Still = new(), Moving = new();
        public LightBox Box;

        /// <summary>Texels to spare around a caster's footprint: rasterising rounds to whole texels.</summary>
        private const int FootprintMargin = 2;

        private readonly DrawnLayer stillLayer = new(), liveStill = new(), liveMoving = new();
        private Vector4[] movingDrawn = new Vector4[16];
        private int movingDrawnCount;

        /// <summary>The cell and its still layer no longer hold what they were drawn with (their textures were made anew).</summary>
        public void Forget()
        {
            stillLayer.Forget();
            liveStill.Forget();
            liveMoving.Forget();
        }

        /// <summary>Takes the casters over <paramref name="box"/>, minus those whose shadows lie wholly inside
        /// <paramref name="inside"/>; with <paramref name="layered"/> false every caster counts as moving.</summary>
        public void Pick(SceneRenderer r, Quaternion light, LightBox box, LightBox? inside, bool layered)
        {
            Box = box;
            Still.Clear();
            Moving.Clear();
            float margin = inside is { } n ? 2f * n.TexelSize : 0f;
            for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
            {
                InstanceList from = r.casterInstances[k];
                for (int i = 0; i < from.Count; i++)
                    if (Wanted(from.Spheres[i])) (layered && !from.Moving[i] ? Still : Moving).Instances[k].Add(from.Items[i], from.Spheres[i]);
            }
            for (int i = 0; i < r.singleCount; i++)
            {
                ref SingleDraw d = ref r.singles[i];
                if (d.Caster && Wanted(d.Sphere)) (layered && !d.Moving ? Still : Moving).AddSingle(i);
            }

            bool Wanted(Vector4 s)
            {
                Vector3 l = LightBox.ToLight(light, new Vector3(s.X, s.Y, s.Z));
                return box.Touches(l, s.W) && !(inside is { } hold && hold.Holds(l, s.W, margin));
            }
        }

        /// <summary>Whether the cell was last drawn through the same box with exactly these casters where they are now.</summary>
        public bool IsAsDrawn(SceneRenderer r) => liveStill.Holds(r, Box, Still) && liveMoving.Holds(r, Box, Moving);

        /// <summary>Whether the still layer holds this frame's still casters through this frame's box.</summary>
        public bool StillLayerIsAsDrawn(SceneRenderer r) => stillLayer.Holds(r, Box, Still);

        /// <summary>
        /// The texels of the cell that must be made again from its still layer and the moving casters: where moving
        /// casters were when it was last drawn or are now, if its still casters and box are as they were and no moving
        /// caster is a model; otherwise the whole cell.
        /// </summary>
        public TexelRect Changed(SceneRenderer r, int size)
        {
            if (!liveStill.Holds(r, Box, Still)) return TexelRect.Whole(size);
            TexelRect area = TexelRect.Empty;
            for (int i = 0; i < movingDrawnCount; i++) area = area.Union(Box.Footprint(movingDrawn[i], size, FootprintMargin));
            foreach (InstanceList list in Moving.Instances)
                for (int i = 0; i < list.Count; i++) area = area.Union(Box.Footprint(list.Spheres[i], size, FootprintMargin));
            for (int i = 0; i < Moving.SingleCount; i++)
            {
                ref SingleDraw d = ref r.singles[Moving.Singles[i]];
                // A model's sphere is a guess at its size, not a bound: redraw the whole cell rather than leave a piece
                // of its old shadow behind.
                if (d.Renderer.mesh == PrimitiveMesh.Model) return TexelRect.Whole(size);
                area = area.Union(Box.Footprint(d.Sphere, size, FootprintMargin));
            }
            return area;
        }

        public void MarkDrawn(SceneRenderer r)
        {
            liveStill.Remember(r, Box, Still);
            liveMoving.Remember(r, Box, Moving);
            movingDrawnCount = 0;
            foreach (InstanceList list in Moving.Instances)
                for (int i = 0; i < list.Count; i++) RememberMoving(list.Spheres[i]);
            for (int i = 0; i < Moving.SingleCount; i++) RememberMoving(r.singles[Moving.Singles[i]].Sphere);
        }

        private void RememberMoving(Vector4 sphere)
        {
            if (movingDrawnCount == movingDrawn.Length) Array.Resize(ref movingDrawn, movingDrawn.Length * 2);
            movingDrawn[movingDrawnCount++] = sphere;
        }

        public void MarkStillLayerDrawn(SceneRenderer r) => stillLayer.Remember(r, Box, Still);
    }

    /// <summary>Casters to draw into a depth map: instanced ones per shape, single draws by their index this frame.</summary>
    private sealed class CasterSet
    {
        public readonly InstanceList[] Instances = InstanceList.PerKind();
        public int[] Singles = new int[16];
        public int SingleCount;

        public bool IsEmpty
        {
            get
            {
                if (SingleCount > 0) return false;
                foreach (InstanceList list in Instances)
                    if (list.Count > 0) return false;
                return true;
            }
        }

        public void Clear()
        {
            foreach (InstanceList list in Instances) list.Count = 0;
            SingleCount = 0;
        }

        public void AddSingle(int index)
        {
            if (SingleCount == Singles.Length) Array.Resize(ref Singles, Singles.Length * 2);
            Singles[SingleCount++] = index;
        }
    }

    /// <summary>What a depth layer was drawn with: the box and every caster where it was.</summary>
    private sealed class DrawnLayer
    {
        private readonly InstanceList[] instances = InstanceList.PerKind();
        private SingleKey[] singles = new SingleKey[16];
        private int singleCount;
        private LightBox box;
        private bool valid;

        public void Forget() => valid = false;

        public bool Holds(SceneRenderer r, in LightBox box, CasterSet set)
        {
            if (!valid || this.box != box || singleCount != set.SingleCount) return false;
            for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
            {
                InstanceList a = set.Instances[k], b = instances[k];
                if (a.Count != b.Count || !a.Items.AsSpan(0, a.Count).SequenceEqual(b.Items.AsSpan(0, b.Count))) return false;
            }
            for (int i = 0; i < singleCount; i++)
                if (r.singles[set.Singles[i]].Key != singles[i]) return false;
            return true;
        }

        public void Remember(SceneRenderer r, in LightBox box, CasterSet set)
        {
            for (int k = 0; k < PrimitiveMeshes.KindCount; k++)
            {
                InstanceList a = set.Instances[k], b = instances[k];
                b.Count = 0;
                for (int i = 0; i < a.Count; i++) b.Add(a.Items[i], a.Spheres[i]);
            }
            if (singles.Length < set.SingleCount) singles = new SingleKey[set.Singles.Length];
            for (int i = 0; i < set.SingleCount; i++) singles[i] = r.singles[set.Singles[i]].Key;
            singleCount = set.SingleCount;
            this.box = box;
            valid = true;
        }
    }

    /// <summary>What a single draw puts into a depth map: which renderer, which shape or model, where.</summary>
    private readonly record struct SingleKey(MeshRenderer Renderer, PrimitiveMesh Mesh, ModelAsset? Model, Matrix4x4 World);
}
