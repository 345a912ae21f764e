namespace Zorvalide.Desktop.Rendering;

/// <summary>One textured, tinted quad of a frame (a triangle repeats its last corner), with the state it is drawn in.</summary>
internal readonly record struct DrawCommand(
    uint Texture, bool Grayscale, ScissorBox Scissor, DrawVertex A, DrawVertex B, DrawVertex C, DrawVertex D, uint Rgba);
