using System.Runtime.CompilerServices;

namespace Zorvalide.Tests.Support;

/// <summary>
/// The scenario tests step frames on their own threads while their servers and background loads run on the pool; with
/// as many tests at once as cores, the pool's slow growth left a server unanswered for seconds on a loaded machine.
/// </summary>
internal static class TestThreadPool
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(completions, 64));
    }
}
