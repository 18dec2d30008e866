using BenchmarkDotNet.Attributes;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Scheduling;

namespace Cannonfall.Bench.Engine;

/// <summary>
/// The frame loop in steady state: 1 000 objects, each with a component that has a frame call and a physics-step
/// call doing trivial work. Each frame is one fixed step long, so it runs exactly one physics step. "timers" adds,
/// per component, a repeating call and a timed sequence that yields a cached wait, to show that pending timers cost
/// nothing per frame once requested. Results are per frame (100 frames per invocation).
///
/// The baseline, <see cref="BareCalls"/>, makes the same frame and physics-step calls on the same components from a
/// plain list, with nothing of the engine around them, so the ratio is what the frame loop itself costs.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Objects = 1000;
    private const int FramesPerInvoke = 100;

    private GameRuntime runtime = null!;
    private FrameDriver driver = null!;
    private Ticker[] tickers = [];
    private string dataDirectory = "";

    [Params("plain", "timers")]
    public string Load { get; set; } = "plain";

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "cannonfall-bench-" + Guid.NewGuid().ToString("N"));
        runtime = new GameRuntime(new RuntimeOptions { DataDirectory = dataDirectory, Seed = 1 });
        driver = new FrameDriver(runtime);
        tickers = new Ticker[Objects];
        for (int i = 0; i < Objects; i++)
        {
            SceneObject o = runtime.CreateObject("Body " + i);
            Ticker t = tickers[i] = o.AddComponent<Ticker>();
            if (Load == "timers")
            {
                t.CallRepeating(nameof(Ticker.Tick), 0.01f * (i % 10), 0.05f);
                t.StartSequence(t.Pulse());
            }
        }
        // Start pass, list growth and first-call JIT happen here, not in the measured frames.
        for (int f = 0; f < 200; f++) driver.RunFrame(Clock.FixedStep);
        Ticker last = tickers[^1];
        if (last.frames != 200 || last.steps != 200 || (Load == "timers" && last.ticks == 0))
            throw new InvalidOperationException($"the frame loop did not run its calls ({last.frames} frames, {last.steps} steps, {last.ticks} ticks)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException)
        {
            // A temporary folder left behind is harmless; the system clears its temporary files.
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public int BareCalls()
    {
        Ticker[] all = tickers;
        for (int f = 0; f < FramesPerInvoke; f++)
        {
            for (int i = 0; i < all.Length; i++) all[i].OnPhysicsStep();
            for (int i = 0; i < all.Length; i++) all[i].OnFrame();
        }
        return all[^1].frames;
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public long Frame()
    {
        for (int f = 0; f < FramesPerInvoke; f++) driver.RunFrame(Clock.FixedStep);
        return runtime.Time.FrameCount;
    }

    /// <summary>Trivial work in both calls; a repeating call and a sequence for the "timers" load.</summary>
    public sealed class Ticker : Component
    {
        private static readonly Wait PulseWait = Wait.Seconds(0.1f);

        public int frames;
        public int steps;
        public int ticks;

        protected internal override void OnFrame() => frames++;

        protected internal override void OnPhysicsStep() => steps++;

        public void Tick() => ticks++;

        public IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                ticks++;
                yield return PulseWait;
            }
        }
    }
}
