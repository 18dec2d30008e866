using Cannonfall.Engine.Assets;

namespace Cannonfall.Engine.UI;

/// <summary>A picture under assets/ (PNG) for images and buttons.</summary>
public sealed class Sprite(string path) : Asset(path);
