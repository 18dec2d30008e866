using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

/// <summary>Reads the shared page index every frame, as the shop does, and notes the frame it first changed.</summary>
public sealed class PageWatcher : Component
{
    public PagedScrollView? view;
    public int lastSeen = -1;
    public long changedAtFrame = -1;
    public float positionWhenChanged = float.NaN;

    protected internal override void OnFrame()
    {
        int now = PagedScrollView.CurrentPage;
        if (lastSeen >= 0 && now != lastSeen && changedAtFrame < 0)
        {
            changedAtFrame = Time.FrameCount;
            positionWhenChanged = view?.ScrollPosition ?? float.NaN;
        }
        lastSeen = now;
    }
}
