using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Framework.Assemblies;
using Framework.Tests.Support;

namespace Framework.Tests.Assemblies;

public sealed class MetadataRegistryTests
{
    [Fact]
    public void An_image_registers_once_for_its_assembly_and_other_bytes_are_refused_by_result_code()
    {
        byte[] image = ManifestSigner.FixtureBytes("HotUpdateA");
        byte[] otherBuild = (byte[])image.Clone();
        // The module version id names the build: the same assembly name with another id is another build.
        using var pe = new PEReader(new MemoryStream(image));
        var metadata = pe.GetMetadataReader();
        var mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
        int at = otherBuild.AsSpan().IndexOf(mvid.ToByteArray());
        otherBuild[at] ^= 0xFF;

        Assert.Equal(MetadataRegistry.Registered, MetadataRegistry.Register(image));
        Assert.Equal(MetadataRegistry.Registered, MetadataRegistry.Register(image));
        Assert.Equal(MetadataRegistry.OtherImageOfThatAssembly, MetadataRegistry.Register(otherBuild));
        Assert.Equal(MetadataRegistry.NotAnImage, MetadataRegistry.Register("not an image"u8.ToArray()));
        Assert.Equal(MetadataRegistry.NotAnImage, MetadataRegistry.Register([]));
        Assert.Contains("HotUpdateA", MetadataRegistry.AssemblyNames);
    }
}
