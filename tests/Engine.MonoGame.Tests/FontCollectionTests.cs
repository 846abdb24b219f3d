/*
 * Checks that FontCollection.FirstFace turns a font collection into a single font that FontSystem
 * accepts, with its tables unchanged. CollectionOf wraps the embedded font as a one-face
 * collection, FirstFace unpacks it, and Tables reads the table directories of both fonts for
 * comparison. A plain font comes back as it went in, and a cut collection throws
 * InvalidDataException.
 */
using System.Buffers.Binary;
using FontStashSharp;

namespace Engine.MonoGame.Tests;

public sealed class FontCollectionTests
{
    /// <summary>
    /// Shared by the tests and only read; CollectionOf works on a copy.
    /// </summary>
    private static readonly byte[] Font = ShippedFont();

    [Fact]
    public void The_first_face_of_a_collection_loads_where_the_collection_itself_is_refused()
    {
        var collection = CollectionOf(Font);
        using var refused = new FontSystem();
        using var loaded = new FontSystem();

        Assert.ThrowsAny<Exception>(() => refused.AddFont(collection));
        loaded.AddFont(FontCollection.FirstFace(collection));

        Assert.NotNull(loaded.GetFont(16f));
    }

    [Fact]
    public void The_unpacked_face_holds_every_table_of_the_original_font_byte_for_byte()
    {
        var face = FontCollection.FirstFace(CollectionOf(Font));

        var original = Tables(Font);
        var unpacked = Tables(face);
        Assert.Equal(original.Keys.Order(), unpacked.Keys.Order());
        foreach (var (tag, bytes) in original)
            Assert.True(bytes.SequenceEqual(unpacked[tag]), $"table {tag} differs");
    }

    [Fact]
    public void A_plain_font_passes_through_and_a_truncated_collection_is_refused()
    {
        // Same, not Equal: the very array passed in is returned, without a copy.
        Assert.Same(Font, FontCollection.FirstFace(Font));
        var collection = CollectionOf(Font);

        // Twenty bytes hold the whole 16-byte header but only four bytes of the face; fourteen end
        // inside the face offset, which takes bytes 12 to 15.
        Assert.Throws<InvalidDataException>(() => FontCollection.FirstFace(collection[..20]));
        Assert.Throws<InvalidDataException>(() => FontCollection.FirstFace(collection[..14]));
    }

    private static byte[] ShippedFont()
    {
        using var stream = typeof(FontCollection).Assembly.GetManifestResourceStream("Engine.MonoGame.Fonts.DejaVuSans.ttf")!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    // A collection of one face: its header, then the font with table offsets counted from the collection's start.
    private static byte[] CollectionOf(byte[] font)
    {
        // Four 4-byte fields come before the font, the last being the face's offset, which is
        // therefore 16 as well.
        const int header = 16;
        var collection = new byte[header + font.Length];
        BinaryPrimitives.WriteUInt32BigEndian(collection, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(12), header);
        font.CopyTo(collection, header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Table records start 12 bytes into the font and take 16 bytes each, with the offset
            // at byte 8, so the first one lies at 16 + 12 + 8 = 36.
            var offset = collection.AsSpan(header + 12 + i * 16 + 8, 4);
            // The font now starts 16 bytes later, so a table at 300 is found at 316.
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + header);
        }
        return collection;
    }

    private static Dictionary<string, byte[]> Tables(byte[] font)
    {
        var tables = new Dictionary<string, byte[]>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            // Offsets count from the start of the array, so this reads a plain font or an unpacked
            // face, not a collection.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            tables[tag] = font.AsSpan(offset, length).ToArray();
        }
        return tables;
    }
}
