using System.Buffers.Binary;

namespace Engine.MonoGame;

/// <summary>
/// Reads the first face of a TrueType collection (".ttc") as a standalone font, because the font rasterizer only
/// reads a font whose table directory starts the data.
/// </summary>
internal static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int CollectionHeaderSize = 12;
    private const int OffsetTableSize = 12;
    private const int TableRecordSize = 16;

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= CollectionHeaderSize && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>
    /// The first face's table directory followed by the whole collection, its table offsets moved by the directory's
    /// size; data that is not a collection comes back as it is. Throws <see cref="InvalidDataException"/> for a
    /// collection whose directory runs past its end.
    /// </summary>
    public static byte[] FirstFace(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data))
            return data;
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (faces == 0 || data.Length < CollectionHeaderSize + 4)
            throw new InvalidDataException("The font collection holds no faces.");
        long faceOffset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(CollectionHeaderSize));
        if (faceOffset + OffsetTableSize > data.Length)
            throw new InvalidDataException($"The font collection's first face starts at {faceOffset}, past its end at {data.Length}.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)faceOffset + 4));
        int directorySize = OffsetTableSize + tables * TableRecordSize;
        if (faceOffset + directorySize > data.Length)
            throw new InvalidDataException($"The font collection's first face lists {tables} tables, more than its data holds.");

        var face = new byte[directorySize + data.Length];
        data.AsSpan((int)faceOffset, directorySize).CopyTo(face);
        data.CopyTo(face, directorySize);
        for (int i = 0; i < tables; i++)
        {
            var offset = face.AsSpan(OffsetTableSize + i * TableRecordSize + 8, 4);
            long moved = BinaryPrimitives.ReadUInt32BigEndian(offset) + (long)directorySize;
            if (moved > uint.MaxValue)
                throw new InvalidDataException("The font collection is too large to unpack.");
            BinaryPrimitives.WriteUInt32BigEndian(offset, (uint)moved);
        }
        return face;
    }
}
