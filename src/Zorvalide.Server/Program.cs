using Zorvalide.Server;

string? catalogue = null;
string? storage = null;
var url = "http://127.0.0.1:5080";
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--catalogue" when value != null:
            catalogue = value;
            i++;
            break;
        case "--storage" when value != null:
            storage = value;
            i++;
            break;
        case "--urls" when value != null:
            url = value;
            i++;
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option: {args[i]}");
            Console.Error.WriteLine("Usage: Zorvalide.Server --catalogue DIR [--storage DIR] [--urls http://127.0.0.1:PORT]");
            return 2;
    }
}
if (catalogue == null)
{
    Console.Error.WriteLine("Usage: Zorvalide.Server --catalogue DIR [--storage DIR] [--urls http://127.0.0.1:PORT]");
    return 2;
}
if (!Directory.Exists(catalogue))
{
    Console.Error.WriteLine($"The catalogue folder {Path.GetFullPath(catalogue)} does not exist.");
    return 1;
}
storage ??= CatalogueServer.DefaultStorageFolder(catalogue);

try
{
    await CatalogueServer.ServeUntilStoppedAsync(catalogue, storage, url, Console.Out);
}
catch (InvalidDataException exception)
{
    Console.Error.WriteLine(exception.Message);
    return 1;
}
return 0;
