using System.Globalization;
using Zorvalide.Platform;

namespace Zorvalide.Catalogue;

/// <summary>Compares runtime version texts ("2019.12.5f1") by major, then minor; the rest is ignored.</summary>
public static class RuntimeVersion
{
    public static int GetMajorVersion(string version) => ParsePiece(version.Split('.')[0]);

    public static int GetMinorVersion(string version)
    {
        var pieces = version.Split('.');
        if (pieces.Length < 2)
        {
            throw new FormatException($"The version \"{version}\" has no minor number");
        }
        return ParsePiece(pieces[1]);
    }

    public static bool IsVersionEqualOrHigher(string first, string second)
    {
        var firstMajor = GetMajorVersion(first);
        var secondMajor = GetMajorVersion(second);
        if (firstMajor != secondMajor)
        {
            return firstMajor > secondMajor;
        }
        return GetMinorVersion(first) >= GetMinorVersion(second);
    }

    public static bool IsCurrentVersionEqualOrHigher(string version) => IsVersionEqualOrHigher(Engine.RuntimeVersion, version);

    private static int ParsePiece(string piece) => int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
