using Engine.Content;

// Packs a layout into the shipped and the served set; the build runs it, and so can anyone:
//   dotnet run --project sample/ContentPacker -- LAYOUT STREAMING_ASSETS SERVED_FOLDER PLATFORM
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: ContentPacker LAYOUT STREAMING_ASSETS SERVED_FOLDER PLATFORM");
    return 2;
}
try
{
    string layoutPath = Path.GetFullPath(args[0]);
    var layout = ContentPacker.ReadLayout(layoutPath);
    ContentPacker.Pack(layout, Path.GetDirectoryName(layoutPath)!, args[1], args[2], args[3]);
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"ContentPacker: {e.Message}");
    return 1;
}
