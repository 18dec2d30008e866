/*
 * Checks the draw list that the UI builds from the scene: the order and pixel geometry of its
 * commands, the tint a button gives its image, and that rebuilding the list allocates nothing.
 * Each test fills a UiWorld with elements and then calls BuildDrawList, which reflects the scene
 * as it is at that call. Layout units are twice as fine as pixels here, so sizes come out halved.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Tests.Fixtures;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

public sealed class DrawListTests
{
    [Fact]
    public void Commands_come_back_to_front_in_hierarchy_order_with_a_top_left_origin()
    {
        using var world = new UiWorld();
        RectTransform panel = world.Rect("Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0f, 0f), new(400f, 200f));
        Image back = panel.SceneObject.AddComponent<Image>();
        back.color = new Color(0.1f, 0.2f, 0.3f);
        back.cornerRadius = 40f;
        back.outlineColor = Color.White;
        back.outlineWidth = 4f;
        // The text sits on the same object as the image, so the two share a rectangle and the text
        // has to follow the image in the list to be seen.
        Text label = panel.SceneObject.AddComponent<Text>();
        label.text = "Édition";
        label.fontSize = 60f;
        RectTransform bar = world.Rect("Progress", new(0f, 1f), new(0f, 1f), new(0f, 1f), Vector2.Zero, new(600f, 40f));
        Scrollbar scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.size = 0.33f;
        scrollbar.interactable = false;

        ReadOnlySpan<UiDrawCommand> list = world.Runtime.Ui.BuildDrawList();

        Assert.Equal(3, list.Length);
        // The panel sits at the bottom left: 200 x 100 pixels whose top edge is 100 pixels above the window's bottom.
        Assert.Equal(UiDrawKind.Rect, list[0].Kind);
        Assert.Equal(new UiRect(0f, 860f, 200f, 100f), list[0].Rect);
        // Radius, outline and font size are scaled like positions: 40 gives 20, 4 gives 2 and 60
        // gives 30.
        Assert.Equal(20f, list[0].CornerRadius);
        Assert.Equal(2f, list[0].OutlineWidth);
        Assert.Equal(UiDrawKind.Text, list[1].Kind);
        Assert.Equal("Édition", list[1].Text);
        Assert.Equal(30f, list[1].FontSize);
        // The progress bar hangs from the top-left corner, its handle covering the first third.
        Assert.Equal(UiDrawKind.ProgressBar, list[2].Kind);
        Assert.Equal(new UiRect(0f, 0f, 300f, 20f), list[2].Rect);
        Assert.Equal(0f, list[2].Inner.X);
        // The bar is 300 pixels wide and 0.33 of that is 99; three decimals allow for float
        // rounding.
        Assert.Equal(99f, list[2].Inner.Width, 3);
        Assert.Equal(scrollbar.disabledHandleColor, list[2].AccentColor);
    }

    [Fact]
    public void A_button_tints_its_image_with_the_look_of_its_state()
    {
        using var world = new UiWorld();
        Button button = world.MakeButton("Buy", Vector2.Zero, new(200f, 200f));
        button.SceneObject.GetComponent<Image>()!.color = new Color(1f, 0.5f, 1f);
        button.selectedColor = new Color(0.5f, 1f, 1f);
        button.disabledColor = new Color(1f, 1f, 1f, 0.5f);

        // The list is built again on each call, so a change made just before is seen.
        Color Drawn() => world.Runtime.Ui.BuildDrawList()[0].Color;

        Assert.Equal(new Color(1f, 0.5f, 1f), Drawn());
        world.Runtime.Ui.SelectedObject = button.SceneObject;
        // The tint multiplies channel by channel: (1, 0.5, 1) times (0.5, 1, 1) gives (0.5, 0.5,
        // 1).
        Assert.Equal(new Color(0.5f, 0.5f, 1f), Drawn());
        button.interactable = false;
        // The button is still selected, yet red is back at 1: the disabled colour takes the place
        // of the selected one, and its alpha of 0.5 carries over.
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.5f), Drawn());
    }

    [Fact]
    public void Building_the_list_again_allocates_nothing()
    {
        using var world = new UiWorld();
        for (int i = 0; i < 20; i++)
        {
            // Twenty labelled buttons, a paged view with three pages and a scrollbar put
            // rectangles, text and a progress bar through the measured path.
            Button b = world.MakeButton($"B{i}", new(0f, i * 50f - 500f), new(300f, 40f));
            world.Fill("Label", b.Transform).SceneObject.AddComponent<Text>().text = $"Item {i}";
        }
        RectTransform viewRect = world.Box("View", new(0f, 600f), new(800f, 300f));
        PagedScrollView view = viewRect.SceneObject.AddComponent<PagedScrollView>();
        view.content = world.Fill("Content", viewRect.Transform);
        for (int i = 0; i < 3; i++) world.Fill($"Page{i}", view.content.Transform).SceneObject.AddComponent<Image>();
        world.Box("Bar", new(0f, 800f), new(600f, 40f)).SceneObject.AddComponent<Scrollbar>();
        world.Step(2);
        int drawn = 0;
        // Adding up the lengths makes use of the result, and the check that the sum is above zero
        // rules out a pass won by building an empty list.
        long allocated = Allocations.SteadyState(() => drawn += world.Runtime.Ui.BuildDrawList().Length);

        Assert.True(drawn > 0);
        Assert.Equal(0, allocated);
    }
}
