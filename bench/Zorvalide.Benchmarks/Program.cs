using BenchmarkDotNet.Running;
using Zorvalide.Benchmarks;

if (args is ["scan-frame-trace", var trace, .. var options])
{
    return Zorvalide.Benchmarks.Scan.ScanFrameTrace.Run(trace, options);
}
BenchmarkSwitcher.FromAssembly(typeof(JsonParseBenchmarks).Assembly).Run(args);
return 0;
