namespace Zorvalide.Tests.Demo;

/// <summary>The test classes that share one generated demo catalogue.</summary>
[CollectionDefinition(Name)]
public sealed class DemoCatalogueCollection : ICollectionFixture<DemoCatalogueFixture>
{
    public const string Name = "Demo catalogue";
}
