namespace Zorvalide.Platform.Scene3D;

/// <summary>The four joints that move one vertex of a skinned mesh, as indices into its renderer's bones.</summary>
public readonly record struct JointIndices(ushort J0, ushort J1, ushort J2, ushort J3);
