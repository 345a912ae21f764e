namespace Zorvalide.Platform.Packages;

/// <summary>A file that is not a usable content package: not a zip archive, truncated, or beyond the package bounds.</summary>
public sealed class InvalidPackageException(string message, Exception? cause = null) : Exception(message, cause);
