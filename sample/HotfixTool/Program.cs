/*
 * Turns the command line into one packing run and reports the outcome through the exit code.
 * Options are gathered first and checked together, so nothing is read or written until they hold
 * up. Then the key is read, the assemblies are packed and, if asked for, the layout is written
 * last, so a failed packing leaves the layout output alone. Exit code 0 means success, 2 a bad
 * command line and 1 a failure among the caught exception types.
 */
using HotfixTool;

// Usage: HotfixTool --key FILE --content DIR --streaming-assets DIR [--entry DLL]... [--hotfix DLL]... [--metadata DLL]...
//        [--layout LAYOUT --layout-out FILE] [--build-number N]
string? keyFile = null, content = null, streaming = null, layout = null, layoutOut = null, buildNumber = null;
var entries = new List<string>();
var hotfixes = new List<string>();
var metadata = new List<string>();
// Options come in name and value pairs; with five arguments the loop reads two pairs and leaves
// the fifth for the parity check below.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string value = args[i + 1];
    switch (args[i])
    {
        case "--key": keyFile = value; break;
        case "--content": content = value; break;
        case "--streaming-assets": streaming = value; break;
        case "--entry": entries.Add(value); break;
        case "--hotfix": hotfixes.Add(value); break;
        case "--metadata": metadata.Add(value); break;
        case "--layout": layout = value; break;
        case "--layout-out": layoutOut = value; break;
        case "--build-number": buildNumber = value; break;
        default:
            Console.Error.WriteLine($"HotfixTool: unknown option \"{args[i]}\".");
            return 2;
    }
}
long? build = null;
if (buildNumber != null)
{
    // NumberStyles.None admits digits only, so "+5" and "1,000" fail to parse, while "0" parses
    // and fails the range test.
    if (!long.TryParse(buildNumber, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long number) || number < 1)
    {
        Console.Error.WriteLine($"HotfixTool: --build-number takes a whole number of 1 or more, not \"{buildNumber}\".");
        return 2;
    }
    build = number;
}
if (args.Length % 2 != 0 || keyFile == null || content == null || streaming == null || (layout == null) != (layoutOut == null))
{
    Console.Error.WriteLine("Usage: HotfixTool --key FILE --content DIR --streaming-assets DIR [--entry DLL]... [--hotfix DLL]... [--metadata DLL]... [--layout LAYOUT --layout-out FILE] [--build-number N]");
    return 2;
}
try
{
    using var key = SigningKey.Read(keyFile);
    bool signed = HotfixPacker.Pack(new PackRequest(content, streaming, entries, hotfixes, metadata, key, build));
    // The content folder doubles as the code folder, because packing has just put the assemblies
    // beneath it.
    if (layout != null)
        ContentLayout.WriteWithCode(layout, layoutOut!, content);
    Console.WriteLine(signed ? "HotfixTool: the assembly manifest changed and was signed." : "HotfixTool: the assembly manifest is unchanged; its signature stays.");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
{
    Console.Error.WriteLine("HotfixTool: " + e.Message);
    return 1;
}
