using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scenes;

/// <summary>
/// The blueprints of the scene files one runtime has read, by file, so a scene loaded again (every wave loads the
/// game scene again) is built from its blueprint without reading or parsing the file.
///
/// A file that changed on disk since it was read (its size or its modification time differ; a developer edited it
/// while the game runs) is read afresh at its next load, and from then on that reading is kept. A file that no longer
/// reads (gone, or broken by the edit) fails to load as it would have on the first read, and its old blueprint is
/// dropped, so the game never goes on building a scene from a file that is no longer there. Main loop only.
/// </summary>
internal sealed class KeptScenes
{
    private readonly Dictionary<string, (SceneBlueprint Blueprint, Stamp Stamp)> byFile = new(StringComparer.Ordinal);

    /// <summary>False to read every file at every load (the benchmark's baseline).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Loads built from a kept blueprint so far.</summary>
    public int Reuses { get; private set; }

    /// <summary>The scene in <paramref name="file"/>, built out of the world; throws <see cref="SceneLoadException"/>.</summary>
    public SceneDocument Build(GameRuntime runtime, string file)
    {
        if (!Enabled) return SceneLoader.Read(runtime, file).Scene;
        // The stamp is taken before the file is read: a change made while it is read shows as a change next time.
        Stamp? stamp = Stamp.Of(file);
        if (stamp is { } now && byFile.TryGetValue(file, out var kept) && kept.Stamp == now)
        {
            SceneDocument copy = kept.Blueprint.Build(runtime);
            Reuses++;
            return copy;
        }
        byFile.Remove(file);
        (SceneDocument scene, SceneBlueprint blueprint) = SceneLoader.Read(runtime, file);
        if (stamp is { } read) byFile[file] = (blueprint, read);
        return scene;
    }

    /// <summary>What tells a file from its edited self without reading it: its size and its last write time.</summary>
    private readonly record struct Stamp(long Length, DateTime LastWriteUtc)
    {
        public static Stamp? Of(string file)
        {
            try
            {
                var info = new FileInfo(file);
                return info.Exists ? new Stamp(info.Length, info.LastWriteTimeUtc) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }
    }
}
