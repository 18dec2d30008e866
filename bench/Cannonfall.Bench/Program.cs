using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;
using Cannonfall.Bench.Physics;
using Cannonfall.Bench.Rendering;
using Cannonfall.Bench.Waves;

// "render" and "startup" time whole frames and launches themselves (see RenderBenchmark, StartupBenchmark);
// "bare-window" is the startup benchmark's yardstick process; "services" times launches against a working and a
// failing data server (see ServiceFaultBenchmark); "reload" times reloads of the game scene, early in fresh processes
// ("reload-process" is one of them) and warm (see ReloadBenchmark). The paired benchmarks "physics", "waves" and
// "autoplay" time their cases side by side in this process (see Rounds); "shots" times nothing: it fires the same shots
// into every layout, for comparing play before and after a change. None of them loads BenchmarkDotNet.
return args switch
{
    ["render", ..] => RenderBenchmark.Run(args[1..]),
    ["startup", ..] => StartupBenchmark.Run(args[1..]),
    ["bare-window"] => StartupBenchmark.RunBareWindow(),
    ["services", ..] => Cannonfall.Bench.Services.ServiceFaultBenchmark.Run(args[1..]),
    ["reload", ..] => Cannonfall.Bench.Scenes.ReloadBenchmark.Run(args[1..]),
    ["reload-process", ..] => Cannonfall.Bench.Scenes.ReloadBenchmark.RunProcess(args[1..]),
    ["physics", ..] => PhysicsStepBenchmark.Run(args[1..]),
    ["waves", ..] => WaveStepBenchmark.Run(args[1..]),
    ["autoplay", ..] => AutoplayFrameBenchmark.Run(args[1..]),
    ["shots", ..] => ShotCheck.Run(args[1..]),
    _ => RunBenchmarks(args),
};

[MethodImpl(MethodImplOptions.NoInlining)]
static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
