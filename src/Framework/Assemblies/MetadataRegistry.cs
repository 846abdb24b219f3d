using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Framework.Assemblies;

/// <summary>
/// The supplementary metadata that downloaded code may need of the program's own ahead-of-time compiled assemblies:
/// one image per assembly, registered for the rest of the run. The desktop runtime compiles what it needs itself, so
/// the registry only checks and records the images; a result code tells the caller how an image was taken.
/// </summary>
public static class MetadataRegistry
{
    public const int Registered = 0;
    public const int NotAnImage = 1;
    public const int OtherImageOfThatAssembly = 2;

    private static readonly Dictionary<string, Guid> Images = new(StringComparer.Ordinal);

    /// <summary>The names of the assemblies whose images are registered.</summary>
    public static IReadOnlyCollection<string> AssemblyNames => Images.Keys;

    /// <summary>
    /// Registers the image in <paramref name="bytes"/>: <see cref="Registered"/> (the same image again too),
    /// <see cref="NotAnImage"/> for bytes that are no assembly's metadata, <see cref="OtherImageOfThatAssembly"/> when
    /// another build of that assembly is registered already.
    /// </summary>
    public static int Register(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string name;
        Guid mvid;
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
                return NotAnImage;
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
                return NotAnImage;
            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
        }
        catch (BadImageFormatException)
        {
            return NotAnImage;
        }
        if (Images.TryGetValue(name, out var registered))
            return registered == mvid ? Registered : OtherImageOfThatAssembly;
        Images[name] = mvid;
        return Registered;
    }
}
