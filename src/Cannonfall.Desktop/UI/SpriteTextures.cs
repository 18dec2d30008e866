using Cannonfall.Engine.Logging;
using Raylib_cs;

namespace Cannonfall.Desktop.UI;

/// <summary>
/// Textures of interface sprites by their path under assets/, loaded on first use and kept until disposed.
/// A missing or unreadable file is named in one log line and drawn as a magenta placeholder from then on.
/// Needs an open window.
/// </summary>
internal sealed class SpriteTextures(string assetDirectory, GameLog log) : IDisposable
{
    private readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    private Texture2D placeholder;

    public Texture2D Get(string path)
    {
        if (loaded.TryGetValue(path, out Texture2D texture)) return texture;
        texture = Load(path);
        loaded[path] = texture;
        return texture;
    }

    private Texture2D Load(string path)
    {
        string full = Path.GetFullPath(Path.Combine(assetDirectory, path));
        if (!File.Exists(full))
        {
            log.Warning($"Sprite \"{path}\" is missing ({full}); drawing a magenta placeholder");
            return Placeholder();
        }
        Texture2D texture = Raylib.LoadTexture(full);
        if (!Raylib.IsTextureValid(texture))
        {
            log.Warning($"Sprite \"{path}\" could not be read ({full}); drawing a magenta placeholder");
            return Placeholder();
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private Texture2D Placeholder()
    {
        if (placeholder.Id != 0) return placeholder;
        Image image = Raylib.GenImageColor(8, 8, new Raylib_cs.Color(255, 0, 255, 255));
        placeholder = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return placeholder;
    }

    public void Dispose()
    {
        foreach (Texture2D t in loaded.Values)
            if (t.Id != placeholder.Id) Raylib.UnloadTexture(t);
        if (placeholder.Id != 0) Raylib.UnloadTexture(placeholder);
        loaded.Clear();
        placeholder = default;
    }
}
