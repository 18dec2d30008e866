using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Shooting;

/// <summary>The crosshair of aim and tap stays under the interface: off where a press belongs to the interface.</summary>
public sealed class AimMarkerTests : IDisposable
{
    private readonly LevelHost level = new();

    public void Dispose() => level.Dispose();

    private bool Shown => level.Object("AimMarker").Transform.Children.All(c => c.SceneObject.ActiveSelf);
    private bool Hidden => level.Object("AimMarker").Transform.Children.All(c => !c.SceneObject.ActiveSelf);

    [Fact]
    public void The_crosshair_hides_over_buttons_and_panels_and_comes_back_over_the_world()
    {
        level.Step();
        level.MovePointer(level.TablePoint);
        Assert.True(Shown);

        level.MovePointer(level.ScreenCentreOf("Canvas/HUD/ShopButton"));
        level.Step();
        Assert.True(Hidden);

        level.MovePointer(level.TablePoint);
        level.Step();
        Assert.True(Shown);

        // A full-window panel (here the pause's backdrop) takes every press: no crosshair anywhere.
        level.Object("PauseCanvas/PausePanel").SetActive(true);
        level.Step(2);
        Assert.True(Hidden);
        level.MovePointer(level.TablePoint + new Vector2(30, 0));
        Assert.True(Hidden);
    }
}
