using BenchmarkDotNet.Attributes;
using Cannonfall.Bench.Waves;
using Cannonfall.Desktop;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Logging;
using Cannonfall.Services;
using Cannonfall.TestSupport;

namespace Cannonfall.Bench.Services;

/// <summary>
/// A standing wave of "Level1" (nobody shooting) once the services' start-up is done: launched as the game launches
/// it, with every service talking to the real data server (in a process of its own), against the same scene with no
/// services at all. Time and allocation are per frame. The setup checks the start-up really happened: the status
/// report was answered 200 (stored) and the fetched remote values were read (the server's "adPattern" 2 made the
/// advert profile NetworkB).
/// </summary>
[MemoryDiagnoser]
public class ServiceFrameBenchmark
{
    private const int FramesPerOp = 600;

    private string work = "";
    private DataServerProcess server = null!;
    private GameRuntime withServices = null!;
    private FrameDriver withServicesDriver = null!;
    private Level1Game without = null!;

    [GlobalSetup]
    public void Setup()
    {
        work = Path.Combine(Path.GetTempPath(), "cannonfall-bench-frames-" + Environment.ProcessId);
        string key = GameSettings.Load(work, null, new GameLog()).DefaultAttributionKey;
        server = DataServerProcess.Start(Path.Combine(work, "server"), key);
        var capture = new CaptureLogSink();
        withServices = GameLauncher.Create(new LaunchOptions { DataDirectory = Path.Combine(work, "game"), Scene = "Level1", Seed = 2, SeedGiven = true, Headless = true, Server = server.BaseUrl.ToString() },
            540, 960, capture);
        withServicesDriver = new FrameDriver(withServices);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(capture.Lines.Contains("Link hit is successfull") && AnalyticsManager.Instance?.adProfile == AdProfile.NetworkB))
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the services did not start: " + string.Join(" | ", capture.Lines));
            withServicesDriver.RunFrame(Level1Game.Frame);
            Thread.Sleep(5);
        }
        for (int i = 0; i < 600; i++) withServicesDriver.RunFrame(Level1Game.Frame);
        without = new Level1Game(seed: 2);
        without.Frames(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLauncher.CloseServices(withServices);
        withServices.Dispose();
        without.Dispose();
        server.Dispose();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerOp)]
    public void StandingWaveFrame() => without.Frames(FramesPerOp);

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void StandingWaveFrameWithServices()
    {
        for (int i = 0; i < FramesPerOp; i++) withServicesDriver.RunFrame(Level1Game.Frame);
    }
}
