/*
 * Checks how buttons take presses and how the UI decides between a click, a selection and a press
 * meant for the game world. Setup builds a world with one button bound to a Clicks component,
 * which counts calls, and a WorldPresses component that records what gets past the UI. Tests queue
 * pointer events with Down and Up and let Step process them, or use Click for a whole press and
 * release. Then they compare the counters, the selected object and the button's state colour.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Scenes;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The button already carries one
    /// binding to OnPressed, so a plain click raises the target's count by 1.
    /// </summary>
    private static (UiWorld World, Button Button, Clicks Target, WorldPresses Cannon) Setup()
    {
        var world = new UiWorld();
        Button button = world.MakeButton("Play", new(0f, -400f), new(400f, 160f));
        Clicks target = world.Runtime.CreateObject("Manager").AddComponent<Clicks>();
        button.onClick.Add(new ButtonBinding(target, nameof(Clicks.OnPressed)));
        WorldPresses cannon = world.Runtime.CreateObject("Cannon").AddComponent<WorldPresses>();
        return (world, button, target, cannon);
    }

    [Fact]
    public void A_click_calls_the_bindings_then_the_listeners_and_selects_the_button()
    {
        var (world, button, target, _) = Setup();
        // A deconstruction cannot declare a using variable, so the world gets a second name whose
        // only job is to dispose it when the test ends.
        using var _world = world;
        var order = new List<string>();
        button.onClick.Add(new ButtonBinding(target, nameof(Clicks.OnPressedWith), passSelf: true));
        // The listener writes down the count it finds: 2 means that both bindings, the one from
        // Setup and the one added above, ran before it.
        button.Clicked += b => order.Add($"listener after {target.count} bindings");

        world.Click(world.CenterOf(button));

        Assert.Equal(2, target.count);
        Assert.Equal(button.SceneObject, target.passed);
        Assert.Equal(["listener after 2 bindings"], order);
        // OnPressed stores the selection while it runs, so this shows that the button is selected
        // before its bindings are called, not just afterwards.
        Assert.Equal(button.SceneObject, target.selectedDuringClick);
        Assert.Equal(button.SceneObject, world.Runtime.Ui.SelectedObject);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        var (world, button, target, _) = Setup();
        using var _world = world;
        Vector2 on = world.CenterOf(button);
        world.Down(on);
        // The release is queued with no Step after the press, so a single Step has to handle both
        // events and still see a click.
        world.Host.Next(InputEvent.Up(on.X, on.Y));
        world.Step();
        Assert.Equal(1, target.count);
    }

    [Fact]
    public void The_click_comes_on_release_and_only_over_the_pressed_button()
    {
        var (world, button, target, _) = Setup();
        using var _world = world;
        Vector2 on = world.CenterOf(button);

        world.Down(on);
        world.Step();
        Assert.Equal(0, target.count);
        Assert.Equal(button.SceneObject, world.Runtime.Ui.SelectedObject);
        // The button is both selected and held down at this point, and the pressed colour wins.
        Assert.Equal(button.pressedColor, world.Runtime.Ui.StateColor(button));

        // At two units to a pixel the button is 80 pixels high and reaches 40 from its centre, so
        // a release 300 pixels away is well outside it and must not count as a click.
        world.Up(on + new Vector2(0f, 300f));
        world.Step();
        Assert.Equal(0, target.count);
    }

    public static TheoryData<string> WaysToDisable => ["not interactable", "component off"];

    [Theory]
    [MemberData(nameof(WaysToDisable))]
    public void A_disabled_button_takes_no_click_and_no_selection_but_still_blocks_the_world(string how)
    {
        var (world, button, target, cannon) = Setup();
        using var _world = world;
        if (how == "not interactable") button.interactable = false;
        else button.Enabled = false;

        world.Click(world.CenterOf(button));

        Assert.Equal(0, target.count);
        Assert.Null(world.Runtime.Ui.SelectedObject);
        // The cannon's zero shows that the disabled button still swallowed the press instead of
        // letting it through to the world.
        Assert.Equal(0, cannon.presses);
    }

    [Fact]
    public void A_press_on_a_button_is_not_a_world_press_while_a_press_elsewhere_is()
    {
        var (world, button, target, cannon) = Setup();
        using var _world = world;

        world.Down(world.CenterOf(button));
        world.Step();
        // The raw count sees the press although a button lies under it; presses and heldFrames
        // below leave it out.
        Assert.Equal(1, cannon.rawPresses);
        // Several held frames and the release follow, so heldFrames would show a press that
        // reached the world late, after it had begun on the button.
        world.Step(3);
        world.Up(world.CenterOf(button));
        world.Step();
        Assert.Equal(0, cannon.presses);
        Assert.Equal(0, cannon.heldFrames);
        Assert.Equal(1, target.count);

        // This point misses the button, so the same kind of press now counts for the world, while
        // the button's count stays at 1.
        world.Down(new Vector2(270f, 800f));
        world.Step();
        Assert.Equal(1, cannon.presses);
        Assert.Equal(1, cannon.heldFrames);
        world.Up(new Vector2(270f, 800f));
        world.Step();
        Assert.Equal(1, target.count);
    }

    [Fact]
    public void A_press_outside_every_button_clears_the_selection_and_code_can_set_and_clear_it()
    {
        var (world, button, _, _) = Setup();
        using var _world = world;
        world.Click(world.CenterOf(button));
        Assert.Equal(button.SceneObject, world.Runtime.Ui.SelectedObject);

        // The selection is cleared by a press that lands on no button; no code has to reset it.
        world.Click(new Vector2(270f, 800f));
        Assert.Null(world.Runtime.Ui.SelectedObject);

        world.Runtime.Ui.SelectedObject = button.SceneObject;
        Assert.Equal(button.selectedColor, world.Runtime.Ui.StateColor(button));
        world.Runtime.Ui.SelectedObject = null;
        Assert.Equal(button.normalColor, world.Runtime.Ui.StateColor(button));
    }

    [Fact]
    public void A_removed_selected_object_reads_as_no_selection()
    {
        var (world, button, _, _) = Setup();
        using var _world = world;
        world.Runtime.Ui.SelectedObject = button.SceneObject;
        // The selection still refers to the object when it is destroyed. After the next frame the
        // property must give null, not the removed object.
        world.Runtime.Destroy(button.SceneObject);
        world.Step();
        Assert.Null(world.Runtime.Ui.SelectedObject);
    }

    [Fact]
    public void Presses_go_to_the_topmost_element_and_bubble_up_to_its_button()
    {
        var (world, button, target, cannon) = Setup();
        using var _world = world;
        // An icon inside the button takes the press for the button; a label does not take presses at all.
        RectTransform icon = world.Box("Icon", new(60f, 0f), new(100f, 100f), button.Transform);
        // The Image is what lets the icon be hit. With no Button of its own, the press passes up
        // to the parent that has one.
        icon.SceneObject.AddComponent<Image>();
        world.Fill("Label", button.Transform).SceneObject.AddComponent<Text>().text = "PLAY";
        // A panel drawn later covers the left half of the button.
        RectTransform cover = world.Rect("Cover", Vector2.Zero, new(0.5f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        cover.SceneObject.AddComponent<Image>();

        // The icon's centre is 60 units, or 30 pixels, right of the button's centre, so the cover
        // over the left half does not reach it.
        world.Click(world.CenterOf(icon));
        Assert.Equal(1, target.count);

        // The button is 200 pixels wide and reaches 100 to each side, so 80 to the left is still
        // on it but under the cover. The cover has no button above it, so the press ends there:
        // neither the button nor the cannon gets it.
        world.Click(world.CenterOf(button) + new Vector2(-80f, 0f));
        Assert.Equal(1, target.count);
        Assert.Equal(0, cannon.presses);
        Assert.Equal(cover.SceneObject, world.Runtime.Ui.ElementAt(world.CenterOf(button) + new Vector2(-80f, 0f)));
    }

    [Fact]
    public void A_higher_canvas_sort_order_draws_and_takes_presses_on_top()
    {
        var (world, button, target, _) = Setup();
        using var _world = world;
        Canvas overlay = world.Runtime.CreateObject("Overlay").AddComponent<Canvas>();
        RectTransform sheet = world.Fill("Sheet", overlay.Transform);
        sheet.SceneObject.AddComponent<Image>().color = Color.Black;

        // The sheet fills its whole canvas, so only the sort order decides who gets the press: at
        // -1 it lies behind the button, at 1 in front of it.
        overlay.sortOrder = -1;
        world.Click(world.CenterOf(button));
        Assert.Equal(1, target.count);

        overlay.sortOrder = 1;
        world.Click(world.CenterOf(button));
        Assert.Equal(1, target.count);
        ReadOnlySpan<UiDrawCommand> list = world.Runtime.Ui.BuildDrawList();
        // The list runs from back to front, so the black sheet as its last entry is drawn over
        // everything else, in line with who takes the press.
        Assert.Equal(Color.Black, list[^1].Color);
    }

    [Fact]
    public void Bindings_written_in_a_scene_file_run_on_a_click()
    {
        using var world = new UiWorld();
        string file = world.SceneFile("Clicky", """
            {
              "scene": "Clicky",
              "objects": [
                { "name": "Manager", "components": [ { "type": "Clicks" } ] },
                { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "Buy", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [0, 0], "sizeOffset": [200, 200] },
                    { "type": "Image", "color": "#336699" },
                    { "type": "Button", "onClick": [ { "target": "Manager", "component": "Clicks", "method": "OnPressedWith", "passSelf": true } ] }
                  ] }
                ] }
              ]
            }
            """);
        world.Runtime.LoadSceneNow(file);

        // Anchors and pivot at zero put the 200-unit square in the bottom-left corner, and pointer
        // positions count from there too, so this point lies on it.
        world.Click(new Vector2(50f, 50f));

        Clicks clicks = world.Runtime.Find("Manager")!.GetComponent<Clicks>()!;
        Assert.Equal(1, clicks.count);
        // Only OnPressedWith sets passed, so the path proves both that the named method ran and
        // that passSelf handed over the clicked button.
        Assert.Equal("Canvas/Buy", clicks.passed!.Path);
    }
}
