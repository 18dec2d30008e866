/*
 * Drives a paged view through simulated clicks, drags and frames, and checks which page it
 * chooses, when it announces the choice and what it draws. Shop builds the scene: a clipped view
 * with its pages, buttons and a PageWatcher that notes the frame in which the shared index first
 * changes. PagedScrollView.CurrentPage is static and holds the decided page, while ScrollPosition
 * follows during the slide, so tests check the index first and call Settle before expecting a
 * whole position. Input is queued on the world and takes effect when a frame is stepped.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

public sealed class PagedScrollViewTests
{
    // A 540 x 960 window (scale 0.5): the view is 1000 x 1200 reference pixels, 500 screen pixels wide, centred.
    private sealed class Shop : IDisposable
    {
        /// <summary>
        /// Needs at least two pages, since the second one gets a button by index. The view and its
        /// buttons are wired before the first frame, so that frame already runs with the complete
        /// setup.
        /// </summary>
        public Shop(int startingPage = 0, int pages = 2)
        {
            World = new UiWorld();
            RectTransform viewRect = World.Box("Shop", new(0f, 100f), new(1000f, 1200f));
            View = viewRect.SceneObject.AddComponent<PagedScrollView>();
            RectTransform content = World.Fill("Content", viewRect.Transform);
            for (int i = 0; i < pages; i++)
            {
                RectTransform page = World.Fill($"Page{i + 1}", content.Transform);
                page.SceneObject.AddComponent<Image>().color = new Color(0.2f * i, 0.3f, 0.4f);
                Pages.Add(page);
            }
            // Centred on page 1 and therefore under the view's centre, where most swipes here
            // begin. Those presses land on a button and still have to become drags.
            ItemButton = World.MakeButton("P1B1", Vector2.Zero, new(300f, 300f), Pages[0].Transform);
            // Near page 2's left edge, inside it: 150 pixels wide, its centre 170 pixels right of the page's middle.
            PageTwoButton = World.MakeButton("P2B1", new(-340f, 0f), new(300f, 300f), Pages[1].Transform);
            // Marks the button in the draw list: DrawsPageTwoButton finds it by this colour, so
            // nothing else in the shop may use it.
            PageTwoButton.GetComponent<Image>()!.color = PageTwoColor;
            PageTwoLabel = World.Fill("Label", PageTwoButton.Transform);
            ItemClicks = World.Runtime.CreateObject("Clicks").AddComponent<Clicks>();
            ItemButton.onClick.Add(new ButtonBinding(ItemClicks, nameof(Clicks.OnPressed)));
            // Next and Previous lie below the view, at y = 100 to 160 on screen while the view
            // starts at 230, so clicking them does not press a page.
            Next = World.MakeButton("Next", new(300f, -700f), new(200f, 120f));
            Previous = World.MakeButton("Previous", new(-300f, -700f), new(200f, 120f));
            View.content = content;
            View.nextButton = Next;
            View.previousButton = Previous;
            View.startingPage = startingPage;
            // Switched off and on so the control hooks the buttons set above, as a scene load would have them set first.
            View.Enabled = false;
            View.Enabled = true;
            // The watcher joins before the first frame. That frame only stores the starting page,
            // because a lastSeen of -1 does not count as a change.
            Watcher = World.Runtime.CreateObject("Grid").AddComponent<PageWatcher>();
            Watcher.view = View;
            World.Step();
            // Read after the frame above, because the centre comes from a rectangle that must have
            // been placed first. It works out at (270, 530).
            Center = World.CenterOf(View);
        }

        public UiWorld World { get; }
        public PagedScrollView View { get; }
        public List<RectTransform> Pages { get; } = [];
        public Button ItemButton { get; }
        public Button PageTwoButton { get; }
        public RectTransform PageTwoLabel { get; }
        public static readonly Color PageTwoColor = new(0.9f, 0.1f, 0.1f);
        public Clicks ItemClicks { get; }
        public Button Next { get; }
        public Button Previous { get; }
        public PageWatcher Watcher { get; }
        public Vector2 Center { get; }

        /// <summary>Whether the last draw list has page 2's button in it.</summary>
        public bool DrawsPageTwoButton()
        {
            // Colours are compared exactly, which works because the list carries the image's
            // colour unchanged while the button is at rest.
            foreach (UiDrawCommand c in World.Runtime.Ui.BuildDrawList())
                if (c.Color == PageTwoColor) return true;
            return false;
        }

        /// <summary>Frames covering the settle slide and a little more.</summary>
        public void Settle() => World.Step((int)MathF.Ceiling(View.settleSeconds * 60f) + 2);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Next_and_previous_buttons_move_one_page_and_the_content_follows()
    {
        using var shop = new Shop();
        Assert.Equal(0, PagedScrollView.CurrentPage);

        shop.World.Click(shop.World.CenterOf(shop.Next));
        Assert.Equal(1, shop.View.Page);
        Assert.Equal(1, PagedScrollView.CurrentPage);
        shop.Settle();
        // Compared without a tolerance: the slide must end exactly on the page, not merely near
        // it.
        Assert.Equal(1f, shop.View.ScrollPosition);
        Assert.False(shop.View.IsSettling);
        // Places the rectangles with the settled position, so that page 2 can be compared with the
        // view it should now fill.
        shop.World.Runtime.Ui.Layout();
        LayoutTests.AssertRect(shop.View.GetComponent<RectTransform>()!.ScreenRect, shop.Pages[1].ScreenRect);

        shop.World.Click(shop.World.CenterOf(shop.Previous));
        Assert.Equal(0, PagedScrollView.CurrentPage);
        shop.Settle();
        Assert.Equal(0f, shop.View.ScrollPosition);
    }

    [Fact]
    public void The_index_changes_when_the_change_is_decided_before_the_slide_ends()
    {
        using var shop = new Shop();

        shop.World.Click(shop.World.CenterOf(shop.Next));

        // The release frame decided it: the every-frame reader already sees page 2 while the content has not moved yet.
        Assert.Equal(shop.World.Runtime.Time.FrameCount, shop.Watcher.changedAtFrame);
        // The watcher holds NaN until it has seen a change, and NaN fails this comparison too.
        Assert.True(shop.Watcher.positionWhenChanged < 0.5f, $"content at {shop.Watcher.positionWhenChanged}");
        shop.World.Step(3);
        // Three frames on, the slide must be under way but not finished, while the index already
        // stays at its final value.
        Assert.True(shop.View.IsSettling);
        Assert.InRange(shop.View.ScrollPosition, 0.01f, 0.99f);
        Assert.Equal(1, PagedScrollView.CurrentPage);
    }

    [Fact]
    public void Releasing_a_swipe_sets_the_index_on_the_release_frame_and_not_during_the_drag()
    {
        using var shop = new Shop();
        Vector2 from = shop.Center, to = shop.Center - new Vector2(400f, 0f);
        shop.World.Down(from);
        shop.World.Step();
        for (int i = 1; i <= 20; i++)
        {
            // Twenty moves of 20 screen pixels each, with a frame after every one, so the view
            // sees a steady drag and not one jump.
            shop.World.Move(Vector2.Lerp(from, to, i / 20f));
            shop.World.Step();
        }
        Assert.True(shop.View.IsDragging);
        // 400 of the view's 500 pixels are 0.8 of a page. That is past the middle, yet the index
        // must still be 0 while the pointer is down.
        Assert.InRange(shop.View.ScrollPosition, 0.79f, 0.81f);
        Assert.Equal(0, PagedScrollView.CurrentPage);

        shop.World.Up(to);
        shop.World.Step();

        Assert.Equal(1, PagedScrollView.CurrentPage);
        Assert.Equal(shop.World.Runtime.Time.FrameCount, shop.Watcher.changedAtFrame);
        // The release decides the page, but the content still has to slide the last fifth of the
        // way.
        Assert.True(shop.View.ScrollPosition < 1f);
    }

    /// <summary>Quick, short swipes: too short to settle on the next page by distance, so only the flick moves the page.</summary>
    [Theory]
    [InlineData(0, -120f, 1)]
    [InlineData(1, 120f, 0)]
    [InlineData(1, -120f, 1)]
    [InlineData(0, 120f, 0)]
    public void A_flick_moves_one_page_in_its_direction_clamped(int startPage, float dx, int expected)
    {
        using var shop = new Shop(startPage);

        // 120 of 500 pixels are 0.24 of a page, too little to turn it by distance. Covered in 3
        // frames, that is about 2400 screen pixels per second. Flicks outwards from the first or
        // last page leave the index alone.
        shop.World.Drag(shop.Center, shop.Center + new Vector2(dx, 0f), moveFrames: 3);

        Assert.Equal(expected, PagedScrollView.CurrentPage);
        shop.Settle();
        Assert.Equal(expected, shop.View.ScrollPosition);
    }

    /// <summary>Drags that come to rest before the release settle on the page nearest to where the content was left.</summary>
    [Theory]
    [InlineData(0, -300f, 1)]
    [InlineData(0, -200f, 0)]
    [InlineData(1, 200f, 1)]
    [InlineData(1, 300f, 0)]
    [InlineData(0, 300f, 0)]
    public void A_slow_drag_settles_on_the_nearest_page(int startPage, float dx, int expected)
    {
        using var shop = new Shop(startPage);

        // 300 pixels are 0.6 of a page and turn it; 200 are 0.4 and do not. The 10 still frames
        // before the release let the speed die down, so distance alone decides.
        shop.World.Drag(shop.Center, shop.Center + new Vector2(dx, 0f), moveFrames: 30, holdFrames: 10);

        Assert.Equal(expected, PagedScrollView.CurrentPage);
        shop.Settle();
        Assert.Equal(expected, shop.View.ScrollPosition);
    }

    [Fact]
    public void A_drag_that_is_slow_throughout_is_not_a_flick()
    {
        using var shop = new Shop();
        // 150 screen pixels over a second: 300 reference pixels per second, under the flick speed, and under half a page.
        shop.World.Drag(shop.Center, shop.Center - new Vector2(150f, 0f), moveFrames: 60);
        Assert.Equal(0, PagedScrollView.CurrentPage);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    public void The_starting_page_is_clamped_to_the_pages_that_exist(int startingPage, int expected)
    {
        using var shop = new Shop(startingPage);
        // Out-of-range values go to the nearest end: -3 becomes 0 and 7 becomes 1 with two pages.
        // The position matches at once, so the view starts there without a slide.
        Assert.Equal(expected, shop.View.Page);
        Assert.Equal(expected, PagedScrollView.CurrentPage);
        Assert.Equal(expected, shop.View.ScrollPosition);
    }

    [Fact]
    public void Next_on_the_last_page_and_previous_on_the_first_stay_put()
    {
        using var shop = new Shop(startingPage: 1);
        shop.World.Click(shop.World.CenterOf(shop.Next));
        Assert.Equal(1, PagedScrollView.CurrentPage);
        // Puts the index on the first page straight away, without waiting for the slide, so the
        // click below tests the lower end.
        shop.View.GoToPage(0);
        shop.World.Click(shop.World.CenterOf(shop.Previous));
        Assert.Equal(0, PagedScrollView.CurrentPage);
    }

    [Fact]
    public void Removing_pages_pulls_the_index_back_into_range()
    {
        using var shop = new Shop(startingPage: 1);
        // Switching a page off takes it out of the count. One page is left, so index 1 is no
        // longer valid and the next frame must bring it back to 0.
        shop.Pages[1].SceneObject.SetActive(false);
        shop.World.Step();
        Assert.Equal(0, PagedScrollView.CurrentPage);
    }

    [Fact]
    public void A_button_on_a_page_clicks_when_tapped_and_not_when_the_press_becomes_a_swipe()
    {
        using var shop = new Shop();
        Vector2 item = shop.World.CenterOf(shop.ItemButton);

        shop.World.Click(item);
        Assert.Equal(1, shop.ItemClicks.count);

        // Starts on the same button and travels 0.6 of a page. The count must stay at 1 while the
        // page turns, so one press gives either a click or a swipe.
        shop.World.Drag(item, item - new Vector2(300f, 0f), moveFrames: 10);
        Assert.Equal(1, shop.ItemClicks.count);
        Assert.Equal(1, PagedScrollView.CurrentPage);
    }

    [Fact]
    public void Pages_outside_the_view_are_clipped_from_drawing_and_pressing()
    {
        using var shop = new Shop();
        shop.World.Runtime.Ui.Layout();
        UiRect page2 = shop.Pages[1].ScreenRect;
        // Page 2 begins at x = 520, where the view ends, and the window reaches 540. So x = 530 is
        // a visible point that belongs to page 2 but lies outside the view.
        var peek = new Vector2(530f, shop.Center.Y);
        Assert.True(page2.Contains(peek), $"page 2 at {page2} should reach x = 530 (beyond the view's right edge at 520)");

        Assert.Null(shop.World.Runtime.Ui.ElementAt(peek));
        // Position and width single out page 2's own image, 500 pixels wide and starting at 520. A
        // list that leaves the page out altogether meets the rule as well.
        foreach (UiDrawCommand c in shop.World.Runtime.Ui.BuildDrawList())
            if (c.Kind == UiDrawKind.Rect && c.Rect.X >= 519f && c.Rect.Width > 400f)
                Assert.True(c.Clip.XMax <= 520.01f, $"page 2 drawn with clip {c.Clip}");
    }

    [Fact]
    public void A_dot_per_page_shows_the_current_page()
    {
        using var shop = new Shop();
        Color[] Dots()
        {
            var found = new List<Color>();
            // Dots are told apart from other rectangles by being under 20 pixels wide with rounded
            // corners. They are gathered in drawing order, which the assertions take to be page
            // order.
            foreach (UiDrawCommand c in shop.World.Runtime.Ui.BuildDrawList())
                if (c.Kind == UiDrawKind.Rect && c.Rect.Width < 20f && c.CornerRadius > 0f) found.Add(c.Color);
            return [.. found];
        }

        Assert.Equal([shop.View.activeDotColor, shop.View.dotColor], Dots());
        // No frame is stepped after this call, so the dots must follow the decided page and not
        // the sliding content.
        shop.View.NextPage();
        Assert.Equal([shop.View.dotColor, shop.View.activeDotColor], Dots());
    }

    [Fact]
    public void A_page_out_of_sight_is_neither_drawn_nor_pressed_yet_its_rectangles_read_where_the_pass_would_put_them()
    {
        using var shop = new Shop();
        UiSystem ui = shop.World.Runtime.Ui;
        ui.Layout();
        UiRect view = shop.View.GetComponent<RectTransform>()!.ScreenRect;
        // Page 2 sits one view-width right of the view; the button's centre is 170 pixels right of the page's middle.
        var expected = new UiRect(view.XMax + view.Width * 0.5f - 170f - 75f, view.Center.Y - 75f, 150f, 150f);
        // The expected button spans x = 525 to 675: 520 + 250 - 170 - 75 gives its left edge. At
        // 530 it would be on screen if it were not clipped.
        var onScreen = new Vector2(530f, view.Center.Y);
        Assert.True(expected.Contains(onScreen), $"the button at {expected} should reach x = 530, on screen beyond the view");

        Assert.False(shop.DrawsPageTwoButton());
        Assert.Null(ui.ElementAt(onScreen));
        RectTransform button = shop.PageTwoButton.GetComponent<RectTransform>()!;
        // Being out of sight is not the same as being switched off: the rectangle still counts as
        // laid out and can be read.
        Assert.True(button.IsLaidOut);
        LayoutTests.AssertRect(expected, button.ScreenRect);
        // The label fills the button, so the same rectangle shows that places are worked out
        // further down the skipped page too.
        LayoutTests.AssertRect(expected, shop.PageTwoLabel.ScreenRect);
        // Size is in reference pixels, hence 300 here against the 150 screen pixels above.
        Assert.Equal(new Vector2(300f, 300f), button.Size);
        // Reading them placed the rectangles only: the button is still not pressed there.
        Assert.Null(ui.ElementAt(onScreen));

        // A label that is really switched off must lose its laid-out state even on a page out of
        // sight, while its parent keeps it.
        shop.PageTwoLabel.SceneObject.SetActive(false);
        ui.Layout();
        Assert.False(shop.PageTwoLabel.IsLaidOut);
        Assert.True(button.IsLaidOut);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(300f)]
    public void A_page_comes_back_the_moment_a_drag_brings_any_of_it_into_sight(float dragged)
    {
        using var shop = new Shop();
        UiSystem ui = shop.World.Runtime.Ui;
        UiRect view = shop.View.GetComponent<RectTransform>()!.ScreenRect;
        shop.World.Down(shop.Center);
        shop.World.Step();
        shop.World.Move(shop.Center - new Vector2(dragged, 0f));
        shop.World.Step();
        Assert.True(shop.View.IsDragging);

        // The next frame's layout, with the pointer still held, finds the button's left part inside the view.
        shop.World.Step();
        // Page 2's left edge is now at 520 less the drag, and the button starts 5 pixels further
        // in. A drag of 30 puts it at 495, so the point at 500 hits it.
        var inSight = new Vector2(view.XMax - dragged + 10f, view.Center.Y);
        Assert.Same(shop.PageTwoButton.SceneObject, ui.ElementAt(inSight));
        Assert.True(shop.DrawsPageTwoButton());

        // Dragged back, out of sight again.
        shop.World.Move(shop.Center + new Vector2(15f, 0f));
        // One frame takes in the move and the next lays out with it. The pointer ends 15 pixels
        // right of where it started, which pushes page 2 away from the view.
        shop.World.Step(2);
        Assert.False(shop.DrawsPageTwoButton());
        shop.World.Up(shop.Center + new Vector2(15f, 0f));
        shop.World.Step();
        // The release comes while the content is at or before the first page, so neither distance
        // nor the rightward movement can turn to page 2.
        Assert.Equal(0, shop.View.Page);
    }
}
