using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Playback;

/// <summary>A development-only line in world space.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);
