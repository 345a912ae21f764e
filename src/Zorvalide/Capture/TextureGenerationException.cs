/*
 * Gives rectification failures a type that can be caught by itself; message and inner exception go
 * to the base class unchanged.
 */
namespace Zorvalide.Capture;

/// <summary>The failure of the page rectification chain.</summary>
public class TextureGenerationException : Exception
{
    public TextureGenerationException()
    {
    }

    public TextureGenerationException(string message)
        : base(message)
    {
    }

    public TextureGenerationException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
