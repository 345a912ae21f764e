/*
 * Finds the package of a demo book for the scene benchmarks, generating the catalogue first if
 * there is none.
 */
using Zorvalide.Tool.Demo;

namespace Zorvalide.Benchmarks.Scenes;

/// <summary>The demo catalogue to measure with: the repository's content/ when generated, else one generated once into the temporary folder.</summary>
internal static class DemoContent
{
    public static string PackagePath(string book)
    {
        var folder = Folder();
        return Path.Combine(folder, "bundles", book + "_v1.zip");
    }

    private static string Folder()
    {
        // Climbs from the executable's folder to the drive's root; content/ counts only beside the
        // solution file and with its document inside.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory != null; directory = directory.Parent)
        {
            var content = Path.Combine(directory.FullName, "content");
            if (File.Exists(Path.Combine(directory.FullName, "Zorvalide.slnx")) && File.Exists(Path.Combine(content, DemoGenerator.DocumentName)))
            {
                return content;
            }
        }
        var generated = Path.Combine(Path.GetTempPath(), "zorvalide-bench-demo");
        // Only the document is looked for, so an earlier folder is reused as it stands; delete it
        // to generate anew.
        if (!File.Exists(Path.Combine(generated, DemoGenerator.DocumentName)))
        {
            new DemoGenerator(TextWriter.Null).Generate(generated);
        }
        return generated;
    }
}
