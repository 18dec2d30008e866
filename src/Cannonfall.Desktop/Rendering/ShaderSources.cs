namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the renderer. One vertex body serves two variants chosen by a define: MESH for DrawMesh
/// (raylib sets matModel, matNormal, colDiffuse and mvp = model * view * projection) and INST for
/// DrawMeshInstanced (raylib sets mvp = view * projection; each instance's transform arrives as an attribute
/// at location 10, clear of every location raylib's other attributes use, with the instance's colour and
/// smoothness packed into the matrix's unused bottom row). Positions, normals and the light are in world space.
///
/// The lit fragment shader is compiled once per shadow look (<see cref="ShadowLook"/>) rather than switched by a
/// uniform: the software rasteriser runs every branch of a shader for every pixel, so code a look does not use would
/// still cost its full price.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Attribute location of the instance transform (four locations from here).</summary>
    public const int InstanceTransformLocation = 10;

    /// <summary>
    /// <c>fragShadowPos</c> is the surface in the wide map's box (x, y, depth, each 0 to 1; the boxes are orthographic, so
    /// no divide), <c>fragNearPos</c> the same in the near map's. Each starts from the surface pushed towards the light
    /// along its normal by <c>normalOffset</c> (near, wide: world units, sized to that map's texel) times the sine of the
    /// angle between the normal and the light. Pushed by d sin a, the point clears its own surface by d tan a along the
    /// light, which is how far the surface's depth climbs over d across the map: every texel the filter reads within
    /// d of the point is passed by the surface itself at any angle to the light (no grain on faces the light grazes),
    /// while a face the light falls straight on is not moved at all, and the depth bias can stay a fraction of a texel
    /// at every angle, too small to lift shadows off their casters.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INST
        layout(location = 10) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform mat4 lightVP;
        uniform vec2 normalOffset;
        uniform vec3 lightDir;
        uniform float smoothness;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragShadowPos;
        out float fragSmooth;
        uniform vec3 nearScale;
        uniform vec3 nearShift;
        out vec3 fragNearPos;
        void main() {
        #ifdef INST
            mat4 t = instanceTransform;
            vec4 extra = vec4(t[0][3], t[1][3], t[2][3], t[3][3]);
            t[0][3] = 0.0; t[1][3] = 0.0; t[2][3] = 0.0; t[3][3] = 1.0;
            vec4 wp = t * vec4(vertexPosition, 1.0);
            fragNormal = transpose(inverse(mat3(t))) * vertexNormal;
            fragColor = vec4(extra.rgb, 1.0) * colDiffuse;
            fragSmooth = extra.a;
            gl_Position = mvp * wp;
        #else
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor * colDiffuse;
            fragSmooth = smoothness;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPos = wp.xyz;
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(fragNormal);
            float c = clamp(dot(n, -lightDir), 0.0, 1.0);
            vec3 at = (lightVP * wp).xyz * 0.5 + 0.5;
            vec3 push = mat3(lightVP) * n * (0.5 * sqrt(1.0 - c * c));
            fragShadowPos = at + push * normalOffset.y;
            fragNearPos = (at + push * normalOffset.x) * nearScale + nearShift;
        }
        """;

    /// <summary>
    /// Lambert diffuse, a Blinn highlight scaled by smoothness, hemispheric ambient tinted by the sky, emission, and
    /// the sun's shadow (SHADOWS: the <see cref="ShadowLook"/>). PLAIN: the wide map alone, 3 x 3 depth comparisons.
    /// SMOOTH and SOFT: one texture holding the near map (left half) and the wide map (right half); a surface the near
    /// map covers reads it, any other the wide one. SMOOTH reads the 2 x 2 texels around the point and blends their
    /// comparisons bilinearly (an edge ramps over one texel instead of stepping); SOFT reads 4 x 4 texels and weighs
    /// their comparisons as a 3 x 3-texel tent (the edge fades over three texels). Texels come in gathers of four
    /// where the driver has them. The near box is the wide one scaled and shifted (<c>nearScale</c>,
    /// <c>nearShift</c>: both look along the sun), applied per vertex (the mapping is affine, so interpolating its
    /// result, <c>fragNearPos</c>, is exact and spares every pixel a multiply-add). Depth maps are read unfiltered;
    /// <c>shadowTexel</c> is one texel of the shadow texture in texture units, <c>shadowBias</c> the depth bias of the
    /// (near, wide) map in its own depth units: the same at every angle to the light, since the normal offset (above)
    /// takes the surface's slope.
    /// </summary>
    private const string LitBody = """
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragShadowPos;
        in float fragSmooth;
        in vec3 fragNearPos;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyTint;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform vec2 shadowTexel;
        uniform vec2 shadowBias;
        uniform float nearOn;
        out vec4 finalColor;
        #if SHADOWS == 1
        float Lit(float ndl) {
            vec3 p = fragShadowPos;
            float bias = 0.0004 + 0.0015 * (1.0 - ndl);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            bool inside = p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0;
            return inside ? lit / 9.0 : 1.0;
        }
        #else
        bool Inside(vec3 p, float margin) {
            return p.x > margin && p.x < 1.0 - margin && p.y > margin && p.y < 1.0 - margin && p.z < 1.0;
        }
        // The comparisons of the 2 x 2 texels whose shared corner is 'corner' (in texels), as (x0 y1, x1 y1, x1 y0, x0 y0).
        vec4 Lit4(vec2 corner, float z) {
        #ifdef GL_ARB_texture_gather
            return step(vec4(z), textureGather(shadowMap, corner * shadowTexel));
        #else
            return step(vec4(z), vec4(texture(shadowMap, (corner + vec2(-0.5, 0.5)) * shadowTexel).r,
                texture(shadowMap, (corner + vec2(0.5, 0.5)) * shadowTexel).r,
                texture(shadowMap, (corner + vec2(0.5, -0.5)) * shadowTexel).r,
                texture(shadowMap, (corner + vec2(-0.5, -0.5)) * shadowTexel).r));
        #endif
        }
        float Lit(float ndl) {
            vec3 p = fragShadowPos;
            vec3 q = fragNearPos;
            float margin = 2.0 * shadowTexel.y;
            bool near = nearOn > 0.5 && Inside(q, margin);
            bool wide = Inside(p, margin);
            vec3 s = near ? vec3(q.x * 0.5, q.y, q.z) : vec3(0.5 + p.x * 0.5, p.y, p.z);
            float z = s.z - (near ? shadowBias.x : shadowBias.y);
            vec2 t = s.xy / shadowTexel - 0.5;
            vec2 cell = floor(t);
            vec2 f = t - cell;
        #if SHADOWS == 2
            vec4 c = Lit4(cell + 1.0, z);
            float lit = mix(mix(c.w, c.z, f.x), mix(c.x, c.y, f.x), f.y);
        #else
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            float lit = (dot(Lit4(cell, z), vec4(wx.x * wy.y, wx.y * wy.y, wx.y * wy.x, wx.x * wy.x))
                + dot(Lit4(cell + vec2(2.0, 0.0), z), vec4(wx.z * wy.y, wx.w * wy.y, wx.w * wy.x, wx.z * wy.x))
                + dot(Lit4(cell + vec2(0.0, 2.0), z), vec4(wx.x * wy.w, wx.y * wy.w, wx.y * wy.z, wx.x * wy.z))
                + dot(Lit4(cell + vec2(2.0, 2.0), z), vec4(wx.z * wy.w, wx.w * wy.w, wx.w * wy.z, wx.z * wy.z))) / 9.0;
        #endif
            return near || wide ? lit : 1.0;
        }
        #endif
        void main() {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #else
            vec4 base = fragColor;
        #endif
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
        #if SHADOWS == 0
            float lit = 1.0;
        #else
            float lit = ndl > 0.0 ? Lit(ndl) : 1.0;
        #endif
            vec3 h = normalize(l + normalize(viewPos - fragPos));
            float shine = ndl > 0.0 ? pow(max(dot(n, h), 0.0), mix(8.0, 128.0, fragSmooth)) * fragSmooth : 0.0;
            vec3 amb = ambient * mix(vec3(0.75), skyTint, 0.5 + 0.5 * n.y);
            vec3 col = base.rgb * (amb + lightColor * ndl * lit) + lightColor * (shine * 0.6 * lit) + emission;
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>
    /// The edge filter, drawn over the whole window from the frame drawn into a texture (bilinear): where the luma of
    /// a pixel and its four diagonal neighbours says an edge crosses it, the pixel becomes the average of two samples
    /// a sixth of a step to either side along the edge, so stair steps turn into a ramp; flat areas and detail below
    /// the contrast threshold are left as they are. The pixel and its neighbours are read unfiltered; <c>texel</c> is
    /// one pixel of the texture in texture units.
    /// </summary>
    public const string EdgeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main() {
            vec2 uv = fragTexCoord;
            ivec2 size = textureSize(texture0, 0);
            ivec2 at = clamp(ivec2(uv * vec2(size)), ivec2(1), size - 2);
            vec3 centre = texelFetch(texture0, at, 0).rgb;
            float nw = Luma(texelFetch(texture0, at + ivec2(-1, -1), 0).rgb);
            float ne = Luma(texelFetch(texture0, at + ivec2(1, -1), 0).rgb);
            float sw = Luma(texelFetch(texture0, at + ivec2(-1, 1), 0).rgb);
            float se = Luma(texelFetch(texture0, at + ivec2(1, 1), 0).rgb);
            float m = Luma(centre);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 smoothed = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            finalColor = vec4(hi - lo < max(0.04, hi * 0.125) ? centre : smoothed, 1.0);
        }
        """;

    /// <summary>The shadow pass writes depth only.</summary>
    public const string DepthFragment = "#version 330\nvoid main() {}\n";

    public static string Vertex(bool instanced) => "#version 330\n#define " + (instanced ? "INST" : "MESH") + "\n" + VertexBody;

    /// <summary>The lit shader for a shadow look; mesh draws read their material's texture, instanced ones have none.</summary>
    public static string LitFragment(ShadowLook shadows, bool textured)
        => "#version 330\n#extension GL_ARB_texture_gather : enable\n#define SHADOWS " + (int)shadows + "\n"
            + (textured ? "#define TEXTURED\n" : "") + LitBody;
}

/// <summary>How the lit shader reads the sun's shadow (the SHADOWS define of <see cref="ShaderSources"/>).</summary>
internal enum ShadowLook
{
    None,
    /// <summary>The wide map alone, 3 x 3 plain comparisons: the renderer's first shadows, the benchmark's yardstick.</summary>
    Plain,
    /// <summary>Near and wide maps, 2 x 2 bilinear comparisons.</summary>
    Smooth,
    /// <summary>Near and wide maps, a 3 x 3-texel tent.</summary>
    Soft,
}
