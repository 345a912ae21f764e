/*
 * Chooses the program's task from its first argument: one of three named tools, which returns its
 * own exit code, or else BenchmarkDotNet's switcher, which receives the arguments unchanged.
 */
using BenchmarkDotNet.Running;
using Zorvalide.Benchmarks;

if (args is ["scan-frame-trace", var trace, .. var options])
{
    return Zorvalide.Benchmarks.Scan.ScanFrameTrace.Run(trace, options);
}
if (args is ["library-visible-time", .. var appOptions])
{
    return LibraryVisibleTime.Run(appOptions);
}
// Matches exactly three arguments; with any other number the command falls through to the
// switcher.
if (args is ["synthetic-catalogue", var folder, var books])
{
    // A catalogue folder for bench/desktop-timings (CATALOGUE=folder): its document alone, the covers answer 404.
    Directory.CreateDirectory(folder);
    File.WriteAllBytes(Path.Combine(folder, "app_data_v3.json"), SyntheticAppData.Generate(int.Parse(books, System.Globalization.CultureInfo.InvariantCulture), 8));
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(JsonParseBenchmarks).Assembly).Run(args);
return 0;
