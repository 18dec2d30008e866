using BenchmarkDotNet.Running;
using Cannonfall.Bench.Rendering;

// "render" runs the window-bound renderer benchmark, which times whole frames itself (see RenderBenchmark).
if (args is ["render", ..]) return RenderBenchmark.Run(args[1..]);
// "services" times launches against a working and a failing data server (see ServiceFaultBenchmark).
if (args is ["services", ..]) return Cannonfall.Bench.Services.ServiceFaultBenchmark.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
