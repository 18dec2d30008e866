using Cannonfall.Engine.Assets;

namespace Cannonfall.Engine.Audio;

/// <summary>A sound file under assets/ (WAV). The host loads and plays it; a missing file plays as silence.</summary>
public sealed class AudioClip(string path) : Asset(path);
