using System.Diagnostics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Foundation;

/// <summary>App-wide state on the scene object "GlobalVariable".</summary>
public sealed class GlobalVariable : Component
{
    public readonly Stopwatch stopWatch = new();
}
