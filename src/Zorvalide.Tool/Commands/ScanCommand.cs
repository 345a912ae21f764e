using Zorvalide.Platform.Barcode;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Tool.Commands;

/// <summary>Reads the code in a picture with the app's own decoder (QR codes and EAN-13 barcodes): for support, and to
/// check printed books.</summary>
public sealed class ScanCommand : ICommand
{
    /// <summary>The exit code of a picture in which no code was found, and of one that cannot be read.</summary>
    public const int NoCode = 1;

    public string Name => "scan";

    public string Usage => "scan IMAGE";

    public string Help => """
        Looks for a QR code or an EAN-13 barcode in a PNG or JPEG picture (turned upright by its EXIF orientation).
        Prints "QR_CODE text" or "EAN_13 digits" for the first code found, else "none".
        Exit codes: 0 a code was found; 1 none was found, or the picture cannot be read; 2 the command line is wrong.

        """;

    public int Run(CommandArguments arguments, TextWriter output, TextWriter error)
    {
        if (arguments.Positional is not [var path])
        {
            throw new CommandLineException("Give the picture to scan.");
        }
        arguments.RejectUnknown();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The picture {path} cannot be read: {exception.Message}");
            return NoCode;
        }
        if (ExifOrientation.LoadPhoto(bytes) is not { } picture)
        {
            error.WriteLine($"The file {path} is not a PNG or JPEG image.");
            return NoCode;
        }
        if (new BarcodeDecoder().Decode(picture.Pixels, picture.Width, picture.Height) is not { } code)
        {
            output.WriteLine("none");
            return NoCode;
        }
        output.WriteLine(code.Format + " " + code.Text);
        return 0;
    }
}
