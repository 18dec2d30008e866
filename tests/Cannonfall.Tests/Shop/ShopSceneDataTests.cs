/*
 * Checks that a scene with bad shop data is refused at load with a message that names the object,
 * the field and the problem. Each case edits the text of the real Level1 scene, writes it to a
 * temporary file and loads that in a headless host.
 */
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Scenes;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Shop;

/// <summary>A game scene whose shop lists other than nine buttons, icons or models a page fails to load, naming the object and the field.</summary>
public sealed class ShopSceneDataTests
{
    /// <summary>
    /// The first three cases put one more entry at the front of a list of nine, which makes ten.
    /// The last sets an interval of 0, below the least allowed value of 1.
    /// </summary>
    [Theory]
    [InlineData("\"buttonsPanel1\": [", "\"buttonsPanel1\": [ { \"ref\": \"Canvas/ShopPanel/Card/Body/Pages/Content/Page1/P1B1\" }, ", "ShopItemManager.buttonsPanel1", "10 entries")]
    [InlineData("\"unlockedClickedP2\": [", "\"unlockedClickedP2\": [ \"looks/iron.png\", ", "ShopItemManager.unlockedClickedP2", "10 entries")]
    [InlineData("\"itemsP2\": [", "\"itemsP2\": [ { \"ref\": \"Cannon/Gun/Looks/Iron\" }, ", "CannonSelector.itemsP2", "10 models")]
    [InlineData("\"frameInterval\": 75", "\"frameInterval\": 0", "ShopItemManager.frameInterval", "at least 1")]
    public void A_shop_with_the_wrong_number_of_entries_fails_to_load_naming_object_and_field(string find, string replace, string field, string problem)
    {
        string text = File.ReadAllText(LevelHost.SceneFile("Level1"));
        // Replace changes nothing when the text is missing, so without this check a reformatted
        // scene file would load unedited and fail further down with a misleading result.
        Assert.Contains(find, text);
        string file = Path.Combine(Path.GetTempPath(), $"cannonfall-shop-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text.Replace(find, replace));
        try
        {
            LevelHost.ResetStatics();
            using var host = new HeadlessHost(new HeadlessOptions
            {
                SceneDirectory = LevelHost.SceneDirectory,
                AssetDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
                ComponentAssemblies = [GameAssembly.Assembly],
            });
            var e = Assert.Throws<SceneLoadException>(() => host.Runtime.LoadSceneNow(file));
            Assert.Contains("\"Shop\"", e.Message);
            Assert.Contains(field, e.Message);
            Assert.Contains(problem, e.Message);
            // A refused scene must leave no half-built objects in the runtime.
            Assert.Empty(host.Runtime.RootObjects);
        }
        finally
        {
            // Runs even when a check fails. The host is declared inside the try block, so it is
            // disposed before the file is deleted.
            File.Delete(file);
        }
    }
}
