using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Obstacles;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests;

/// <summary>The process-wide reset that in-process reruns of the game start from.</summary>
public sealed class ProcessStateTests
{
    [Fact]
    public void A_reset_puts_the_budget_the_wave_score_the_manager_slots_and_the_page_index_back_as_a_new_process_has_them()
    {
        using (var level = new LevelHost())
        {
            level.Step(3);
            level.Tap(level.TablePoint);
            Assert.NotNull(GameManager.instance);
            Assert.NotEqual(ProcessState.FirstBudget, CannonController.totalBalls);
        }
        GroundCheck.levelscore = 4;
        GroundCheck.outOfBalls = true;
        using (var host = new HeadlessHost(new HeadlessOptions()))
        {
            ThreePageView(host).GoToPage(2);
            Assert.Equal(2, PagedScrollView.CurrentPage);
        }

        ProcessState.Reset();

        Assert.Equal((ProcessState.FirstBudget, 0, false, 0), (CannonController.totalBalls, GroundCheck.levelscore, GroundCheck.outOfBalls, PagedScrollView.CurrentPage));
        Assert.Null(GameManager.instance);
        Assert.Null(SoundManager.instance);
        Assert.Null(ObjectStateManager.instance);
    }

    /// <summary>A paged view with three pages under a canvas, started.</summary>
    private static PagedScrollView ThreePageView(HeadlessHost host)
    {
        var canvas = host.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var viewObject = host.Runtime.CreateObject("View", canvas.Transform);
        viewObject.AddComponent<RectTransform>();
        var view = viewObject.AddComponent<PagedScrollView>();
        var content = host.Runtime.CreateObject("Content", viewObject.Transform).AddComponent<RectTransform>();
        for (int i = 0; i < 3; i++) host.Runtime.CreateObject($"Page{i}", content.Transform).AddComponent<RectTransform>();
        view.content = content;
        host.Step();
        return view;
    }
}
