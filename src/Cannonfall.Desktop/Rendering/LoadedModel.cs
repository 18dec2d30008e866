using Raylib_cs;

namespace Cannonfall.Desktop.Rendering;

/// <summary>A model file on the GPU, its materials switched to the lit shader; each mesh keeps its file's base colour,
/// which the renderer multiplies by the renderer's material colour.</summary>
internal sealed unsafe class LoadedModel : IDisposable
{
    private readonly Color[] baseColors;

    public LoadedModel(Model model, Shader litShader)
    {
        Model = model;
        baseColors = new Color[model.MaterialCount];
        for (int i = 0; i < model.MaterialCount; i++)
        {
            model.Materials[i].Shader = litShader;
            baseColors[i] = model.Materials[i].Maps[(int)MaterialMapIndex.Albedo].Color;
        }
    }

    public Model Model { get; }

    public Color BaseColor(int material) => baseColors[material];

    /// <summary>Frees the meshes and material maps; raylib's UnloadModel leaves shaders alone, so the renderer's lit shader survives.</summary>
    public void Dispose() => Raylib.UnloadModel(Model);
}
