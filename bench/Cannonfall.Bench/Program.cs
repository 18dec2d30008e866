using BenchmarkDotNet.Running;
using Cannonfall.Bench.Physics;
using Cannonfall.Bench.Rendering;
using Cannonfall.Bench.Waves;

// "render" runs the window-bound renderer benchmark, which times whole frames itself (see RenderBenchmark).
if (args is ["render", ..]) return RenderBenchmark.Run(args[1..]);
// The paired benchmarks time their cases side by side in this process (see Rounds).
if (args is ["physics", ..]) return PhysicsStepBenchmark.Run(args[1..]);
if (args is ["waves", ..]) return WaveStepBenchmark.Run(args[1..]);
if (args is ["autoplay", ..]) return AutoplayFrameBenchmark.Run(args[1..]);
// "shots" times nothing: it fires the same shots into every layout, for comparing play before and after a change.
if (args is ["shots", ..]) return ShotCheck.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
