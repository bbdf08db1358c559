using System.Buffers.Binary;

namespace Skyrope.Platform.Storage;

/// <summary>
/// Reads a SQLite write-ahead log beside a database and tells whether it is damaged: a log SQLite would silently
/// ignore (a bad header) or cut short (a bad frame followed by more frames of the same generation) would lose
/// committed writes without a word. A torn last frame, as a crash leaves it, is normal and not damage.
/// </summary>
public static class WriteAheadLogCheck
{
    private const int HeaderSize = 32;
    private const int FrameHeaderSize = 24;

    /// <summary>Null when the log at <paramref name="walPath"/> is absent, empty or sound; otherwise why it is damaged.</summary>
    public static string? Problem(string walPath)
    {
        byte[] log;
        try
        {
            if (!File.Exists(walPath)) return null;
            log = File.ReadAllBytes(walPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damage; opening the database reports it.
            return null;
        }

        // Shorter than a header (or all zero) is a log whose creation was cut off: SQLite treats it as empty.
        if (log.Length < HeaderSize || Array.TrueForAll(log, b => b == 0)) return null;

        uint magic = BinaryPrimitives.ReadUInt32BigEndian(log);
        if (magic is not (0x377f0682 or 0x377f0683)) return "the write-ahead log has no valid header";
        bool bigEndianSums = (magic & 1) == 1;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(4));
        uint pageSize = BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(8));
        if (version != 3007000 || pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0)
            return "the write-ahead log has no valid header";

        uint s0 = 0, s1 = 0;
        Sum(log.AsSpan(0, 24), bigEndianSums, ref s0, ref s1);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(28)))
            return "the write-ahead log's header checksum does not match";

        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(16));
        uint salt2 = BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(20));
        long frameSize = FrameHeaderSize + pageSize;
        long frames = (log.Length - HeaderSize) / frameSize;
        for (long i = 0; i < frames; i++)
        {
            var frame = log.AsSpan((int)(HeaderSize + i * frameSize), (int)frameSize);
            uint f0 = s0, f1 = s1;
            Sum(frame[..8], bigEndianSums, ref f0, ref f1);
            Sum(frame[FrameHeaderSize..], bigEndianSums, ref f0, ref f1);
            if (SameSalts(frame, salt1, salt2) &&
                f0 == BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) && f1 == BinaryPrimitives.ReadUInt32BigEndian(frame[20..]))
            {
                (s0, s1) = (f0, f1);
                continue;
            }

            // Where the log stops being valid it ends: a frame left over from an earlier generation, or a torn
            // tail, is normal. A later frame of this generation after it means frames SQLite would drop.
            for (long j = i + 1; j < frames; j++)
            {
                if (SameSalts(log.AsSpan((int)(HeaderSize + j * frameSize), FrameHeaderSize), salt1, salt2))
                    return $"frame {i + 1} of the write-ahead log is damaged and later frames would be lost";
            }

            return null;
        }

        return null;
    }

    private static bool SameSalts(ReadOnlySpan<byte> frameHeader, uint salt1, uint salt2) =>
        BinaryPrimitives.ReadUInt32BigEndian(frameHeader[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frameHeader[12..]) == salt2;

    private static void Sum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint a = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint b = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += a + s1;
            s1 += b + s0;
        }
    }
}
