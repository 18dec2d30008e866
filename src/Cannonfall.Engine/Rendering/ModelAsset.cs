using Cannonfall.Engine.Assets;

namespace Cannonfall.Engine.Rendering;

/// <summary>A glTF or OBJ model under assets/. A missing file draws as a magenta cube.</summary>
public sealed class ModelAsset(string path) : Asset(path);
