using System.Numerics;
using Raylib_cs;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// Smooths the world's edges after it is drawn, where the window's multisampling does nothing (software GL) or costs
/// too much: the world is drawn into a texture of the window's size between <see cref="Begin"/> and <see cref="End"/>,
/// and <see cref="End"/> draws it over the window through the edge shader (<see cref="ShaderSources.EdgeFragment"/>).
/// The texture follows the window's size. Needs an open window.
/// </summary>
internal sealed class EdgeFilter : IDisposable
{
    private readonly Shader shader;
    private readonly int texelLocation;
    private RenderTexture2D target;

    public EdgeFilter()
    {
        shader = Raylib.LoadShaderFromMemory(null, ShaderSources.EdgeFragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new LaunchException("the renderer's edge filter shader did not compile (see the lines above)");
        texelLocation = Raylib.GetShaderLocation(shader, "texel");
    }

    /// <summary>Draws what follows, until <see cref="End"/>, into the filter's texture of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Begin(int width, int height)
    {
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Back to the window, and the filtered picture over all of it.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        int w = target.Texture.Width, h = target.Texture.Height;
        Raylib.SetShaderValue(shader, texelLocation, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // Render textures are stored bottom-up: a negative height flips the picture the right way round.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        // The picture covers the window: drawn without blending, so the window's pixels are not read back.
        Rlgl.DisableColorBlend();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(shader);
    }
}
