using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Scenes;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

/// <summary>The scene check on the real game scene: a button binding to a method or component that does not
/// exist, or a value a component refuses, fails the whole load, names the culprit, and leaves nothing half built.</summary>
public sealed class BrokenBindingTests
{
    [Theory]
    [InlineData("\"method\": \"RestartScene\"", "\"method\": \"RestartScen\"", "RestartScen")]
    [InlineData("\"method\": \"SoundTurnOff\"", "\"method\": \"SoundTurnOn\"", "SoundTurnOn")]
    [InlineData("\"component\": \"GameManager\", \"method\": \"ShopPanelAnimON\"", "\"component\": \"SoundManager\", \"method\": \"ShopPanelAnimON\"", "SoundManager")]
    [InlineData("\"shakeTime\": 0.5", "\"shakeTime\": -0.5", "ScreenShake.shakeTime")]
    public void A_binding_that_names_a_missing_method_or_a_refused_value_fails_the_scene(string binding, string broken, string named)
    {
        string text = File.ReadAllText(LevelHost.SceneFile("Level1"));
        Assert.Contains(binding, text, StringComparison.Ordinal);
        string file = Path.Combine(Path.GetTempPath(), $"cannonfall-broken-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text.Replace(binding, broken, StringComparison.Ordinal));
        try
        {
            LevelHost.ResetStatics();
            using var host = new HeadlessHost(new HeadlessOptions { ComponentAssemblies = [GameAssembly.Assembly] });
            var e = Assert.Throws<SceneLoadException>(() => host.Runtime.LoadSceneNow(file));
            Assert.Contains(named, e.Message, StringComparison.Ordinal);
            Assert.Empty(host.Runtime.RootObjects);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
