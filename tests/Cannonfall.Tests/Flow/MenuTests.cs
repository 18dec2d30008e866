/*
 * Starts the game on its menu scene and checks that it is the first scene and that tapping PLAY
 * leads to a level ready to shoot.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

public sealed class MenuTests : IDisposable
{
    private readonly LevelHost menu = new("Menu");

    public void Dispose() => menu.Dispose();

    [Fact]
    public void The_game_opens_on_the_menu()
    {
        Assert.Equal("Menu", GameAssembly.FirstScene);
        Assert.Equal("PLAY", menu.Object("Canvas/PlayButton/Label").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Tapping_play_loads_the_game_scene_ready_to_shoot()
    {
        menu.Step();
        menu.TapElement("Canvas/PlayButton");
        menu.Step();

        // After the switch the same host runs the level, so the cannon, budget and label read here
        // belong to the new scene.
        Assert.Equal("Level1", menu.Runtime.ActiveSceneName);
        Assert.True(menu.Runtime.FindTagged("cannonmodel1").Exists());
        Assert.Equal(10, CannonController.totalBalls);
        Assert.Equal("10", menu.Label);
    }
}
