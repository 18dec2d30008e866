/*
 * Compiles one vertex and fragment pair, chosen by the constructor's flags, and wraps the
 * resulting GPU program for the renderer. The constructor looks up the uniform locations, and
 * callers pass one of them to the Set overload that matches the uniform's GLSL type. SceneRenderer
 * copies the Shader into its materials, so the program must outlive their use.
 */
using System.Numerics;
using Raylib_cs;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// One compiled variant of the renderer's shaders with its uniform locations looked up once (a lookup by name
/// converts the name to UTF-8 on every call, which a frame must not do).
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <param name="lit">The lit shader with <paramref name="shadows"/>; false: the depth-only shader of the shadow pass.</param>
    public ShaderProgram(bool instanced, bool lit, ShadowLook shadows = ShadowLook.None)
    {
        // Instanced shapes carry no texture, so only the mesh variant samples one.
        string fragment = lit ? ShaderSources.LitFragment(shadows, textured: !instanced) : ShaderSources.DepthFragment;
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(instanced), fragment);
        // On a compile failure raylib can hand back its default shader, which passes the validity
        // check, so the id is compared too.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new LaunchException($"the renderer's {(lit ? $"lit ({shadows} shadows)" : "depth")} {(instanced ? "instanced" : "mesh")} shader did not compile (see the lines above)");
        // DrawMeshInstanced reads this slot as the attribute location of the instance matrix,
        // which fills locations 10 to 13, one per column.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = ShaderSources.InstanceTransformLocation;
        Shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(Shader, "viewPos");
        // A uniform absent from this variant gives -1, as viewPos does in the depth shader.
        LightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        Ambient = Raylib.GetShaderLocation(Shader, "ambient");
        SkyTint = Raylib.GetShaderLocation(Shader, "skyTint");
        ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        Emission = Raylib.GetShaderLocation(Shader, "emission");
        Smoothness = Raylib.GetShaderLocation(Shader, "smoothness");
        NearScale = Raylib.GetShaderLocation(Shader, "nearScale");
        NearShift = Raylib.GetShaderLocation(Shader, "nearShift");
        NearOn = Raylib.GetShaderLocation(Shader, "nearOn");
        NormalOffset = Raylib.GetShaderLocation(Shader, "normalOffset");
        ShadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        ShadowBias = Raylib.GetShaderLocation(Shader, "shadowBias");
        ShadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
    }

    public Shader Shader { get; }
    public int LightVP { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int SkyTint { get; }
    public int ViewPos { get; }
    public int Emission { get; }
    public int Smoothness { get; }
    public int NearScale { get; }
    public int NearShift { get; }
    public int NearOn { get; }
    public int NormalOffset { get; }
    public int ShadowTexel { get; }
    public int ShadowBias { get; }
    public int ShadowMap { get; }

    /// <summary>
    /// Skipping -1 lets callers set the same uniforms on each variant. A value stays in the program
    /// until overwritten, which is why LitPass resets the emission after its single draws.
    /// </summary>
    public void Set(int location, Vector3 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    public void Set(int location, Vector2 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);
    }

    public void Set(int location, float value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// For a sampler the value is a texture unit, not a texture id. An int argument picks this
    /// overload, so a float uniform such as nearOn needs 1f, not 1.
    /// </summary>
    public void Set(int location, int value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);
    }

    /// <summary>Sets a matrix given in raylib's layout.</summary>
    public void Set(int location, Matrix4x4 raylibMatrix)
    {
        if (location >= 0) Raylib.SetShaderValueMatrix(Shader, location, raylibMatrix);
    }

    /// <summary>
    /// This also frees the location table that copies of the Shader share, so SceneRenderer swaps
    /// the shader out of its materials before unloading them.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
