using Zorvalide.Tool.Demo;

namespace Zorvalide.Tests.Demo;

/// <summary>The demo catalogue, generated once for the tests that read it.</summary>
public sealed class DemoCatalogueFixture : IDisposable
{
    public DemoCatalogueFixture()
    {
        Folder = Directory.CreateTempSubdirectory("zorvalide-demo-test-").FullName;
        new DemoGenerator(TextWriter.Null).Generate(Folder);
    }

    public string Folder { get; }

    public string PackagePath(string book) => Path.Combine(Folder, "bundles", book + "_v1.zip");

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
