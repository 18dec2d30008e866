using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Tests;

/// <summary>
/// Every scene file the game ships (src/Cannonfall/scenes, fragments included) loads with the game's components:
/// each component type, field, reference and button binding in it resolves. A file that does not fails here
/// with its file, line, object and field.
/// </summary>
public sealed class SceneValidationTests
{
    /// <summary>The scene folder of the source tree, found by walking up from the test's output to the solution.</summary>
    public static string SourceSceneDirectory
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string scenes = Path.Combine(dir.FullName, "src", "Cannonfall", "scenes");
                if (File.Exists(Path.Combine(dir.FullName, "Cannonfall.slnx")) && Directory.Exists(scenes)) return scenes;
            }
            throw new DirectoryNotFoundException($"no src/Cannonfall/scenes above {AppContext.BaseDirectory}");
        }
    }

    public static TheoryData<string> SceneFiles()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.EnumerateFiles(SourceSceneDirectory, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(SourceSceneDirectory, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void Every_reference_and_binding_in_the_scene_resolves(string relativePath)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            SceneDirectory = SourceSceneDirectory,
            AssetDirectory = GameAssembly.AssetDirectory,
            ComponentAssemblies = [GameAssembly.Assembly],
        });
        string file = Path.Combine(SourceSceneDirectory, relativePath);

        // The loader resolves every type, field, reference and binding before anything enters the world, and throws
        // SceneLoadException naming the place of the first one that does not.
        Exception? failure = Record.Exception(() => host.Runtime.LoadSceneNow(file));

        Assert.True(failure is null, failure is SceneLoadException e ? e.Message : failure?.ToString());
        Assert.NotEmpty(host.Runtime.RootObjects);
    }

    [Fact]
    public void The_scene_folder_copied_beside_the_game_holds_the_first_scene()
    {
        Assert.True(File.Exists(Path.Combine(GameAssembly.SceneDirectory, GameAssembly.FirstScene + ".json")));
        Assert.True(File.Exists(Path.Combine(SourceSceneDirectory, GameAssembly.FirstScene + ".json")));
    }
}
