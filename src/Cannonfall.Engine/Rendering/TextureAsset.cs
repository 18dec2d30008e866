using Cannonfall.Engine.Assets;

namespace Cannonfall.Engine.Rendering;

/// <summary>A PNG under assets/ for a material. A missing file draws magenta.</summary>
public sealed class TextureAsset(string path) : Asset(path);
