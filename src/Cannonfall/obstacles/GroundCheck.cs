using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Flow;
using Cannonfall.PlayerState;
using Cannonfall.Shooting;
using Cannonfall.Shop;

namespace Cannonfall.Obstacles;

/// <summary>
/// Decides each wave (one load of the level scene), on the ground's object. On creation it pays the gem award
/// for the wave before unless that wave was lost, which it reads from the ball budget the previous wave left
/// (10 after a win, below 0 after a loss, 15 on the first load of a run). It watches the registered obstacle
/// set's standing count every physics step and the budget every frame: a wave is won at the first physics
/// step after the first 5 s of the application's running time at which no piece stands and the budget is not
/// negative, and lost in the frame after the budget went below 0 with pieces standing (a count below zero
/// counts as standing for the loss and as cleared for the win). A win refills the budget to 10 and adds to
/// the wave score <see cref="levelscore"/>.
/// Frames and physics steps interleave: the win test uses the running time of the last frame, the loss test
/// the count of the last physics step.
/// </summary>
public sealed class GroundCheck : Component
{
    /// <summary>Running time in seconds that must have passed (strictly) before any wave can be won.</summary>
    public const float NoWinBefore = 5f;

    /// <summary>The budget a win refills.</summary>
    public const int BudgetAfterWin = 10;

    /// <summary>One is drawn on start for the ground's own renderer.</summary>
    public Material[] groundMaterial = [];

    /// <summary>The standing count as last read. Until start it holds its scene value (normally 0), which the award tests.</summary>
    public int childCount;

    /// <summary>The count before the current physics step's read.</summary>
    public int totalchild;

    /// <summary>The wave score: 0 on every start, raised on a win. Survives scene loads.</summary>
    public static int levelscore;

    /// <summary>Shown on start; hidden when the score reaches a multiple of 3 from 3 to 30.</summary>
    public SceneObject? wavePanel;

    public int gemPerWave;

    /// <summary>True once the wave is lost for lack of balls; false on start. Survives scene loads.</summary>
    public static bool outOfBalls;

    /// <summary>0 on start; from the first frame on, the application's running time as of the current frame.</summary>
    public float timeelapsed;

    /// <summary>The gem award display (a short "+N" flourish), switched on while the award shows.</summary>
    public SceneObject? gemAnim;

    /// <summary>Seconds the award display shows.</summary>
    public float gemanimtime;

    private bool reportedWin;
    private bool reportedLoss;

    protected override void OnCreated()
    {
        if (childCount != 0 || CannonController.totalBalls < 0) return;
        GemManager? wallet = GemManager.instance;
        if (!wallet.Exists())
        {
            Log.WarningOnce("GroundCheck: no gem wallet is registered; the wave award is not paid");
            return;
        }
        wallet.gemcount = Currency.Add(wallet.gemcount, gemPerWave);
        SavedState.Of(Runtime).SetInt(wallet.gemkey, wallet.gemcount);
        Log.Info($"Wave award paid: {gemPerWave} gems ({wallet.gemcount} in all)");
        if (gemAnim is not null)
        {
            gemAnim.SetActive(true);
            StartSequence(ShowGemAward());
        }
    }

    /// <summary>
    /// The award display. The start step switches it off before the first frame, so it comes back on in the
    /// first frame and stays for <see cref="gemanimtime"/> seconds.
    /// </summary>
    private IEnumerator<Wait> ShowGemAward()
    {
        yield return Wait.NextFrame;
        gemAnim?.SetActive(true);
        yield return Wait.Seconds(MathF.Max(0f, gemanimtime));
        gemAnim?.SetActive(false);
    }

    protected override void BeforeFirstFrame()
    {
        timeelapsed = 0f;
        if (groundMaterial.Length > 0)
        {
            int i = Random.Range(0, groundMaterial.Length);
            MeshRenderer? renderer = GetComponent<MeshRenderer>();
            if (renderer is not null && groundMaterial[i] is { } material) renderer.OwnMaterial = material;
        }
        ObjectStateManager? set = ObjectStateManager.instance;
        if (set.Exists()) childCount = set.ObstaclesCount;
        else Log.WarningOnce("GroundCheck: no obstacle set is registered; this wave has nothing to count");
        GameManager? game = GameManager.instance;
        if (game.Exists())
        {
            game.winScreen?.SetActive(false);
            game.loseScreen?.SetActive(false);
        }
        wavePanel?.SetActive(true);
        gemAnim?.SetActive(false);
        outOfBalls = false;
        levelscore = 0;
    }

    protected override void OnFrame()
    {
        timeelapsed = (float)Time.RunningTime;
        if (CannonController.totalBalls < 0 && childCount != 0)
        {
            outOfBalls = true;
            GameManager? game = GameManager.instance;
            if (!game.Exists()) return;
            game.loseScreen?.SetActive(true);
            game.losePanelOn = true;
            if (!reportedLoss)
            {
                reportedLoss = true;
                Log.Info($"Wave lost: out of balls with {childCount} pieces standing");
            }
        }
    }

    protected override void OnPhysicsStep()
    {
        totalchild = childCount;
        WinCheck();
    }

    /// <summary>The per-step win test. It keeps passing on every step of a won wave, adding the previous count each
    /// time it is above 0: a piece that bounces and lands again after the win takes the count below 0, and adding
    /// that every step would run the score (and the wave label) down by fifty a second.</summary>
    public void WinCheck()
    {
        ObjectStateManager? set = ObjectStateManager.instance;
        if (set.Exists())
        {
            childCount = set.ObstaclesCount;
            if (CannonController.totalBalls >= 0 && timeelapsed > NoWinBefore && childCount <= 0)
            {
                if (totalchild > 0) levelscore += totalchild;
                CannonController.totalBalls = BudgetAfterWin;
                GameManager? game = GameManager.instance;
                if (game.Exists())
                {
                    game.winScreen?.SetActive(true);
                    game.winPanelOn = true;
                }
                if (!reportedWin)
                {
                    reportedWin = true;
                    Log.Info($"Wave won: score {levelscore}");
                }
            }
        }
        if (levelscore is >= 3 and <= 30 && levelscore % 3 == 0) wavePanel?.SetActive(false);
    }
}
