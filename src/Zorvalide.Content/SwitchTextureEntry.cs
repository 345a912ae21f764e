namespace Zorvalide.Content;

/// <summary>A timed material switch of a scene: at <see cref="StartAt"/>, the node <see cref="Mesh"/> takes the material <see cref="Texture"/>.</summary>
public sealed record SwitchTextureEntry(string Mesh, string Texture, float StartAt);
