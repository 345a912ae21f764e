namespace Zorvalide.Desktop.Tests.Support;

/// <summary>The tests that draw into the one window of the test process.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
