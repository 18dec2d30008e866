/*
 * Loads each scene in the game's scene directory in a bare HeadlessHost and runs a few frames,
 * looking for load failures and logged exceptions. The opposite case breaks one binding in a
 * temporary copy of Level1 and expects the load to fail with a message naming the culprit. Statics
 * are reset before each host, because they outlive the host of an earlier test.
 */
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Scenes;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

/// <summary>Every scene the game ships loads with every reference and button binding resolved; a binding to a
/// method that does not exist fails the load and names it.</summary>
public sealed class SceneFileTests
{
    /// <summary>
    /// One row per name in the catalog, so a scene added to the directory is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Scenes() => [.. new SceneCatalog(LevelHost.SceneDirectory).Names];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_loads_with_all_its_references_and_bindings(string scene)
    {
        LevelHost.ResetStatics();
        using var host = new HeadlessHost(new HeadlessOptions { SceneDirectory = LevelHost.SceneDirectory, ComponentAssemblies = [GameAssembly.Assembly] });
        host.Runtime.LoadSceneNow(scene);
        // A few frames let the components run, so faults that come after the load show up in the
        // log.
        host.Step(3);
        Assert.Equal(scene, host.Runtime.ActiveSceneName);
        Assert.DoesNotContain(host.Capture.Lines, l => l.Contains(" threw ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_ships_the_menu_and_the_game_scene()
    {
        var names = new SceneCatalog(LevelHost.SceneDirectory).Names.ToList();
        Assert.Contains("Menu", names);
        Assert.Contains("Level1", names);
    }

    /// <summary>
    /// The third row names a method that GameManager has but binds it to SoundManager: the lookup
    /// must go by the named component.
    /// </summary>
    [Theory]
    [InlineData("\"method\": \"RestartScene\"", "\"method\": \"RestartScen\"", "RestartScen")]
    [InlineData("\"method\": \"SoundTurnOff\"", "\"method\": \"SoundTurnOn\"", "SoundTurnOn")]
    [InlineData("\"component\": \"GameManager\", \"method\": \"ShopPanelAnimON\"", "\"component\": \"SoundManager\", \"method\": \"ShopPanelAnimON\"", "SoundManager")]
    public void A_binding_that_names_a_missing_method_fails_the_scene(string binding, string broken, string named)
    {
        string text = File.ReadAllText(LevelHost.SceneFile("Level1"));
        // If the scene no longer held this text, Replace would change nothing and the broken copy
        // would load; this fails first and shows why.
        Assert.Contains(binding, text, StringComparison.Ordinal);
        // The GUID keeps test runs that overlap from sharing a file.
        string file = Path.Combine(Path.GetTempPath(), $"cannonfall-broken-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text.Replace(binding, broken, StringComparison.Ordinal));
        try
        {
            LevelHost.ResetStatics();
            using var host = new HeadlessHost(new HeadlessOptions { ComponentAssemblies = [GameAssembly.Assembly] });
            var e = Assert.Throws<SceneLoadException>(() => host.Runtime.LoadSceneNow(file));
            Assert.Contains(named, e.Message, StringComparison.Ordinal);
            // A failed load leaves no half-built scene behind.
            Assert.Empty(host.Runtime.RootObjects);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
