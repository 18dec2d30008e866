namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the renderer. One vertex body serves two variants chosen by a define: MESH for DrawMesh
/// (raylib sets matModel, matNormal, colDiffuse and mvp = model * view * projection) and INST for
/// DrawMeshInstanced (raylib sets mvp = view * projection; each instance's transform arrives as an attribute
/// at location 10, clear of every location raylib's other attributes use, with the instance's colour and
/// smoothness packed into the matrix's unused bottom row). Positions, normals and the light are in world space.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Attribute location of the instance transform (four locations from here).</summary>
    public const int InstanceTransformLocation = 10;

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
        uniform float smoothness;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLightPos;
        out float fragSmooth;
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
            fragLightPos = lightVP * wp;
        }
        """;

    /// <summary>Lambert diffuse, a Blinn highlight scaled by smoothness, hemispheric ambient tinted by the sky,
    /// emission, and the sun's shadow map with 3 x 3 percentage-closer filtering.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLightPos;
        in float fragSmooth;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyTint;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform int useShadows;
        uniform float texel;
        out vec4 finalColor;
        float Lit(float ndl) {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0004 + 0.0015 * (1.0 - ndl);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        }
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
            float lit = (useShadows == 1 && ndl > 0.0) ? Lit(ndl) : 1.0;
            vec3 h = normalize(l + normalize(viewPos - fragPos));
            float shine = ndl > 0.0 ? pow(max(dot(n, h), 0.0), mix(8.0, 128.0, fragSmooth)) * fragSmooth : 0.0;
            vec3 amb = ambient * mix(vec3(0.75), skyTint, 0.5 + 0.5 * n.y);
            vec3 col = base.rgb * (amb + lightColor * ndl * lit) + lightColor * (shine * 0.6 * lit) + emission;
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>The shadow pass writes depth only.</summary>
    public const string DepthFragment = "#version 330\nvoid main() {}\n";

    public static string Vertex(bool instanced) => "#version 330\n#define " + (instanced ? "INST" : "MESH") + "\n" + VertexBody;
}
