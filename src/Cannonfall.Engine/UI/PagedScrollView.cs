using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// Pages side by side that the player swipes between, one page showing at a time in the control's rectangle.
///
/// Pages are the active children of <see cref="content"/> that have a rectangle, in order. The control places page i
/// i view-widths to the right of the first (their anchors, sizes and heights stay the scene's: stretch them to the
/// content for full pages) and moves the content so the current scroll position shows; the content should be a
/// descendant of the control so it is placed in the same layout pass. Children are clipped to the control's
/// rectangle when <see cref="clipContent"/> is set.
///
/// The page index (<see cref="Page"/>, and the shared <see cref="CurrentPage"/> of the control that changed last)
/// is set on start to <see cref="startingPage"/>, and changes at the moment a change is decided, before the
/// content has finished sliding there:
/// - a click on <see cref="nextButton"/> or <see cref="previousButton"/>: one page forward or back;
/// - the release of a drag: a flick (release speed of at least <see cref="flickSpeed"/>) moves one page from the page
///   the drag started on, in the flick's direction (pointer moving left shows the next page); a slower drag settles
///   on the page nearest to where the content was left.
/// The index is always clamped to 0 … number of pages − 1 (0 with no pages). The slide to the page takes
/// <see cref="settleSeconds"/> of game time, eased by <see cref="settleEase"/>.
/// A press on the control's rectangle belongs to the interface; a press that moves <see cref="UiSystem.DragThreshold"/>
/// reference pixels becomes a drag, and a button pressed inside the view then takes no click.
/// Page indicator dots are drawn centred below the control's rectangle, the current page's in <see cref="activeDotColor"/>.
///
/// A page is expected to keep everything on it inside its own rectangle (what it draws, and the images its buttons
/// tint). A layout pass that finds a page wholly out of sight (outside the control's rectangle when
/// <see cref="clipContent"/> is set, and outside the clipping above) places the page itself and leaves what is on it
/// out: none of that is drawn or pressed, as its clipping would have it anyway. The first pass that finds any part of
/// the page in sight (a slide, a drag) lays it all out again.
/// Reading a rectangle on such a page (<see cref="RectTransform.IsLaidOut"/>, <see cref="RectTransform.ScreenRect"/>,
/// <see cref="RectTransform.Size"/>) still gives where that pass would have put it: the page's rectangles are placed
/// when the first of them is read, from where the pass put the page and from their fields at that moment.
/// </summary>
public sealed class PagedScrollView : Component
{
    /// <summary>How far past the first or last page a drag can pull the content, in pages.</summary>
    public const float MaxOverscroll = 0.25f;

    // Game time is a double sum of float frame times; an end met to within this is met.
    private const double EndTolerance = 1e-6;

    // content and clipContent are properties so that a change tells the layout; a copy takes these backing fields.
    [SceneState] private RectTransform? pagesParent;
    [SceneState] private bool clipped = true;

    /// <summary>The rectangle whose active children with a rectangle are the pages; it should be a descendant of this control.</summary>
    public RectTransform? content
    {
        get => pagesParent;
        set
        {
            if (ReferenceEquals(pagesParent, value)) return;
            pagesParent = value;
            Owner?.Transform.NoteLayoutChange();
        }
    }
    /// <summary>The page shown on start, clamped to the pages there are.</summary>
    public int startingPage;
    /// <summary>A button that moves one page forward when clicked, if set.</summary>
    public Button? nextButton;
    /// <summary>A button that moves one page back when clicked, if set.</summary>
    public Button? previousButton;
    /// <summary>Release speed, in reference pixels per second, from which a drag counts as a flick.</summary>
    public float flickSpeed = 800f;
    /// <summary>Game seconds the content takes to slide to a decided page; 0 or less jumps there.</summary>
    public float settleSeconds = 0.25f;
    /// <summary>The easing of that slide.</summary>
    public Ease settleEase = Ease.OutQuad;
    /// <summary>Whether the pages are clipped to the control's rectangle (drawn and pressed only inside it).</summary>
    public bool clipContent
    {
        get => clipped;
        set
        {
            if (clipped == value) return;
            clipped = value;
            Owner?.Transform.NoteLayoutChange();
        }
    }
    /// <summary>Diameter of a page dot in reference pixels; 0 hides the dots.</summary>
    public float dotSize = 22f;
    /// <summary>Distance between the centres of neighbouring dots, in reference pixels.</summary>
    public float dotSpacing = 44f;
    /// <summary>From the control's bottom edge down to the dots' centres, in reference pixels.</summary>
    public float dotOffset = 40f;
    /// <summary>Colour of the page dots of the pages not showing.</summary>
    public Color dotColor = new(1f, 1f, 1f, 0.4f);
    /// <summary>Colour of the current page's dot.</summary>
    public Color activeDotColor = Color.White;

    private int page;
    // Where the content is, in pages; set through SetPosition, which tells the layout of a change.
    private float position;
    private bool dragging;
    private float dragStartPosition;
    private int dragStartPage;
    private bool settling;
    private float settleFrom;
    private double settleStart;
    private Action<Button>? onNext;
    private Action<Button>? onPrevious;
    private Button? subscribedNext;
    private Button? subscribedPrevious;

    /// <summary>The page index of the control that started or changed page last, counted from 0. Readable from anywhere;
    /// it belongs to the process, not to a scene (see <see cref="ResetCurrentPage"/>).</summary>
    public static int CurrentPage { get; private set; }

    /// <summary>Puts <see cref="CurrentPage"/> back to 0, as a new process has it: for a host that runs the game again in
    /// the same process (tests, benchmarks). Main loop only.</summary>
    public static void ResetCurrentPage() => CurrentPage = 0;

    /// <summary>This control's page index, counted from 0.</summary>
    public int Page => page;

    /// <summary>Where the content is, in pages: 0 shows the first page, 1 the second; fractions while it moves.</summary>
    public float ScrollPosition => position;

    private void SetPosition(float value)
    {
        if (position == value) return;
        position = value;
        Owner?.Transform.NoteLayoutChange();
    }

    /// <summary>True while the player drags the pages.</summary>
    public bool IsDragging => dragging;

    /// <summary>True while the content slides to the decided page.</summary>
    public bool IsSettling => settling;

    /// <summary>How many pages there are now: the active children of <see cref="content"/> that have a rectangle.</summary>
    public int PageCount
    {
        get
        {
            if (!content.Exists()) return 0;
            int n = 0;
            var children = content.Transform.ChildList;
            for (int i = 0; i < children.Count; i++)
                if (IsPage(children[i].SceneObject)) n++;
            return n;
        }
    }

    /// <summary>Decides the next page (clamped to the last) and slides there; what the next button does.</summary>
    public void NextPage() => GoToPage(page + 1);

    /// <summary>Decides the page before (clamped to the first) and slides there; what the previous button does.</summary>
    public void PreviousPage() => GoToPage(page - 1);

    /// <summary>Decides the page now (clamped) and slides the content there.</summary>
    public void GoToPage(int index)
    {
        SetPage(index);
        dragging = false;
        settling = true;
        settleFrom = position;
        settleStart = Time.Time;
    }

    /// <summary>Hooks the next and previous buttons set at this moment.</summary>
    protected internal override void OnEnabled()
    {
        onNext ??= _ => NextPage();
        onPrevious ??= _ => PreviousPage();
        if (nextButton.Exists()) { nextButton.Clicked += onNext; subscribedNext = nextButton; }
        if (previousButton.Exists()) { previousButton.Clicked += onPrevious; subscribedPrevious = previousButton; }
    }

    /// <summary>Unhooks the buttons and ends a drag.</summary>
    protected internal override void OnDisabled()
    {
        if (subscribedNext is not null) subscribedNext.Clicked -= onNext;
        if (subscribedPrevious is not null) subscribedPrevious.Clicked -= onPrevious;
        subscribedNext = subscribedPrevious = null;
        dragging = false;
    }

    /// <summary>Shows <see cref="startingPage"/>, without a slide.</summary>
    protected internal override void BeforeFirstFrame()
    {
        SetPage(startingPage);
        SetPosition(page);
        settling = false;
    }

    /// <summary>Keeps the page within the pages there are and moves the content along the slide.</summary>
    protected internal override void OnFrame()
    {
        int last = Math.Max(0, PageCount - 1);
        if (page > last) SetPage(last);
        if (dragging) return;
        if (!settling)
        {
            SetPosition(page);
            return;
        }
        double t = settleSeconds > 0f ? (Time.Time - settleStart) / settleSeconds : 1.0;
        if (t >= 1.0 - EndTolerance / Math.Max(settleSeconds, 1e-3f))
        {
            SetPosition(page);
            settling = false;
            return;
        }
        SetPosition(settleFrom + (page - settleFrom) * settleEase.Evaluate((float)t));
    }

    private void SetPage(int index)
    {
        page = Math.Clamp(index, 0, Math.Max(0, PageCount - 1));
        CurrentPage = page;
    }

    private static bool IsPage(SceneObject o) => o.ActiveSelf && o.GetComponent<RectTransform>() is not null;

    /// <summary>Layout hook: places the pages and the content for a view of <paramref name="viewSize"/> reference pixels.</summary>
    internal void Arrange(Vector2 viewSize)
    {
        if (!content.Exists()) return;
        float width = viewSize.X;
        content.anchoredPosition = new Vector2(-position * width, content.anchoredPosition.Y);
        var children = content.Transform.ChildList;
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!IsPage(child)) continue;
            RectTransform rect = child.GetComponent<RectTransform>()!;
            rect.anchoredPosition = new Vector2(index * width, rect.anchoredPosition.Y);
            index++;
        }
    }

    internal void BeginDrag()
    {
        dragging = true;
        settling = false;
        dragStartPosition = position;
        dragStartPage = page;
    }

    /// <summary>The pointer is <paramref name="pixelsFromStart"/> screen pixels right of where the drag began, over a view <paramref name="viewPixels"/> wide.</summary>
    internal void DragTo(float pixelsFromStart, float viewPixels)
    {
        if (!dragging || !(viewPixels > 0f)) return;
        float last = Math.Max(0, PageCount - 1);
        SetPosition(Math.Clamp(dragStartPosition - pixelsFromStart / viewPixels, -MaxOverscroll, last + MaxOverscroll));
    }

    /// <summary>The drag ended with the pointer moving at <paramref name="speed"/> reference pixels per second (positive: to the right).</summary>
    internal void EndDrag(float speed)
    {
        if (!dragging) return;
        int target = MathF.Abs(speed) >= flickSpeed
            ? dragStartPage + (speed < 0f ? 1 : -1)
            : (int)MathF.Floor(position + 0.5f);
        GoToPage(target);
    }
}
