using System.Buffers.Binary;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// The framing of an uploaded report, decided by the body's length alone. Below 32768 bytes the body is the
/// payload followed by four zero bytes. From 32772 bytes on it is two zero bytes, the body's own length as a
/// big-endian 32-bit number, the payload and two zero bytes. Anything else (fewer than four bytes, 32768 to
/// 32771 bytes, a zero byte or the length not where it must be) is no frame.
/// </summary>
public static class ReportFrame
{
    /// <summary>Bodies at or above this length carry the long frame.</summary>
    public const int LongFrameThreshold = 32768;

    /// <summary>The payload's place in <paramref name="body"/>; false when the body is not framed.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> body, out Range payload)
    {
        payload = default;
        int n = body.Length;
        if (n < 4) return false;
        if (n < LongFrameThreshold)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(body[(n - 4)..]) != 0) return false;
            payload = 0..(n - 4);
            return true;
        }
        // A long frame holds at least 32764 payload bytes: shorter ones are framed short.
        if (n < LongFrameThreshold + 4) return false;
        if (body[0] != 0 || body[1] != 0 || body[n - 2] != 0 || body[n - 1] != 0) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(body[2..6]) != (uint)n) return false;
        payload = 6..(n - 2);
        return true;
    }
}
