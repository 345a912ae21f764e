using System.Security.Cryptography;

namespace Zorvalide.Server.Uploads;

/// <summary>Upload ids: 128 random bits in lower-case hex, the only thing of an upload that names a path or a row.</summary>
internal static class UploadIds
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
