/*
 * Drags scrollbars with a simulated pointer and checks the value they end on. A component in the
 * world counts the presses that get past the interface, which shows whether the bar took the
 * pointer or let it through.
 */
using System.Numerics;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

public sealed class ScrollbarTests
{
    [Fact]
    public void Dragging_an_interactable_bar_moves_its_value_by_the_share_of_the_free_track()
    {
        using var world = new UiWorld();
        // 800 reference pixels wide = 400 screen pixels; a handle of a quarter leaves 300 pixels of travel.
        Scrollbar bar = world.Box("Bar", Vector2.Zero, new(800f, 80f)).SceneObject.AddComponent<Scrollbar>();
        bar.size = 0.25f;
        var seen = new List<float>();
        bar.ValueChanged += seen.Add;
        WorldPresses cannon = world.Runtime.CreateObject("Cannon").AddComponent<WorldPresses>();
        Vector2 start = world.CenterOf(bar);

        // The press lands at the bar's centre, off the handle while the value is 0. The value then
        // moves by 150 / 300 = 0.5, so the press alone causes no jump.
        world.Drag(start, start + new Vector2(150f, 0f), moveFrames: 5);

        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(0.5f, seen[^1], 3);
        Assert.Equal(0, cannon.presses);

        // From 0.5, 400 pixels over 300 of travel would give about 1.83, so the value must stop at
        // 1.
        world.Drag(start, start + new Vector2(400f, 0f), moveFrames: 5);
        Assert.Equal(1f, bar.value);
    }

    [Fact]
    public void A_bar_that_is_not_interactable_keeps_its_value_and_lets_presses_through()
    {
        using var world = new UiWorld();
        Scrollbar bar = world.Box("Progress", Vector2.Zero, new(800f, 80f)).SceneObject.AddComponent<Scrollbar>();
        bar.size = 0.33f;
        bar.interactable = false;
        WorldPresses cannon = world.Runtime.CreateObject("Cannon").AddComponent<WorldPresses>();
        Vector2 start = world.CenterOf(bar);

        world.Drag(start, start + new Vector2(150f, 0f), moveFrames: 5);

        Assert.Equal(0f, bar.value);
        Assert.Equal(1, cannon.presses);
    }
}
