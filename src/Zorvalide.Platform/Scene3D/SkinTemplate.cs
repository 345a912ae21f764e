using System.Numerics;

namespace Zorvalide.Platform.Scene3D;

/// <summary>A skeleton of a scene template: its bones as node numbers in pre-order, with their bind poses.</summary>
public sealed record SkinTemplate(IReadOnlyList<int> JointNodes, IReadOnlyList<Matrix4x4> InverseBindMatrices);
