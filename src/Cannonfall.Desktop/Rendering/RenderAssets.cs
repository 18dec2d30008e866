using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Rendering;
using Raylib_cs;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// Textures and models loaded on first use from the asset folder, kept until the renderer is disposed. A file
/// that is missing or cannot be read is named in one log line and stands in as a placeholder from then on:
/// magenta for a texture, no model (the renderer draws a magenta cube).
/// </summary>
internal sealed class RenderAssets(string assetDirectory, GameLog log) : IDisposable
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedModel?> models = new(StringComparer.Ordinal);
    private Texture2D magenta;

    /// <summary>A 1 x 1 magenta texture, the look of a texture that could not be loaded.</summary>
    public Texture2D Magenta
    {
        get
        {
            if (magenta.Id == 0)
            {
                Image img = Raylib.GenImageColor(1, 1, Color.Magenta);
                magenta = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            return magenta;
        }
    }

    public Texture2D Texture(TextureAsset asset)
    {
        if (textures.TryGetValue(asset.Path, out Texture2D t)) return t;
        string full = Path.Combine(assetDirectory, asset.Path);
        if (!File.Exists(full))
        {
            log.Warning($"Texture \"{asset.Path}\" is missing ({full}); drawing it magenta");
            t = Magenta;
        }
        else
        {
            t = Raylib.LoadTexture(full);
            if (t.Id == 0)
            {
                log.Warning($"Texture \"{asset.Path}\" cannot be read ({full}); drawing it magenta");
                t = Magenta;
            }
            else
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            }
        }
        textures[asset.Path] = t;
        return t;
    }

    /// <summary>The model, or null when its file is missing or unreadable (the renderer draws a magenta cube).</summary>
    public LoadedModel? Model(ModelAsset asset, Shader litShader)
    {
        if (models.TryGetValue(asset.Path, out LoadedModel? m)) return m;
        string full = Path.Combine(assetDirectory, asset.Path);
        string? problem = ModelFileCheck.Problem(full);
        if (problem is null)
        {
            // raylib's OBJ reader uploads the meshes itself and LoadModel warns when it uploads them again.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Model model = Raylib.LoadModel(full);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (model.MeshCount == 0) problem = "it holds no mesh";
            else m = new LoadedModel(model, litShader);
        }
        if (problem is not null) log.Warning($"Model \"{asset.Path}\" {problem} ({full}); drawing a magenta cube");
        models[asset.Path] = m;
        return m;
    }

    public void Dispose()
    {
        foreach (Texture2D t in textures.Values)
            if (t.Id != magenta.Id) Raylib.UnloadTexture(t);
        if (magenta.Id != 0) Raylib.UnloadTexture(magenta);
        foreach (LoadedModel? m in models.Values) m?.Dispose();
        textures.Clear();
        models.Clear();
    }
}
