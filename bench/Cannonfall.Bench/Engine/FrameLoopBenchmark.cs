using BenchmarkDotNet.Attributes;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scheduling;

namespace Cannonfall.Bench.Engine;

/// <summary>
/// The frame loop in steady state: 1 000 objects, each with a component that has a frame call and a physics-step
/// call doing trivial work. Each frame is one fixed step long, so it runs exactly one physics step. "timers" adds,
/// per component, a repeating call and a timed sequence that yields a cached wait, to show that pending timers cost
/// nothing per frame once requested. Results are per frame (100 frames per invocation).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Objects = 1000;
    private const int FramesPerInvoke = 100;

    private GameRuntime runtime = null!;
    private string dataDirectory = "";

    [Params("plain", "timers")]
    public string Load { get; set; } = "plain";

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "cannonfall-bench-" + Guid.NewGuid().ToString("N"));
        runtime = new GameRuntime(new RuntimeOptions { DataDirectory = dataDirectory, Seed = 1 });
        for (int i = 0; i < Objects; i++)
        {
            SceneObject o = runtime.CreateObject("Body " + i);
            Ticker t = o.AddComponent<Ticker>();
            if (Load == "timers")
            {
                t.CallRepeating(nameof(Ticker.Tick), 0.01f * (i % 10), 0.05f);
                t.StartSequence(t.Pulse());
            }
        }
        // Start pass, list growth and first-call JIT happen here, not in the measured frames.
        for (int f = 0; f < 200; f++) runtime.RunFrame(Clock.FixedStep);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public long Frame()
    {
        for (int f = 0; f < FramesPerInvoke; f++) runtime.RunFrame(Clock.FixedStep);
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
