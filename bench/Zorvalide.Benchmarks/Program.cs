using BenchmarkDotNet.Running;
using Zorvalide.Benchmarks;

BenchmarkSwitcher.FromAssembly(typeof(JsonParseBenchmarks).Assembly).Run(args);
