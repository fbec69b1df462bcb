using System.Buffers.Binary;
using VukoGames.Net;

namespace BlockPuzzle.Fuzz;

/// <summary>
/// The report uploads' frame, as the client builds it, read back by the frame's rule: a body under 32768 bytes is
/// the payload and four zero bytes; a longer one is two zero bytes, its own length (32-bit, big-endian), the
/// payload and two zero bytes. The input is the payload (the first two bytes, when present, say how many times to
/// repeat it, so that long frames are reached).
/// A fault: a frame that does not read back as its payload, or an exception from the frame builder.
/// </summary>
public sealed class UploadFrameTarget : IFuzzTarget
{
    public string Name => "upload-frame";

    public void Setup() { }

    public void Run(ReadOnlySpan<byte> input)
    {
        byte[] payload = Payload(input);
        byte[] body;
        try { body = HttpReport.Frame(payload); }
        catch (Exception e) { throw new FuzzFault("the frame builder threw " + e.GetType().Name + ": " + e.Message, e); }
        var read = Read(body);
        if (!read.AsSpan().SequenceEqual(payload))
            throw new FuzzFault($"a payload of {payload.Length} bytes framed as {body.Length} bytes reads back as {read.Length} other bytes");
    }

    static byte[] Payload(ReadOnlySpan<byte> input)
    {
        if (input.Length < 3) return input.ToArray();
        int times = 1 + BinaryPrimitives.ReadUInt16BigEndian(input) % 2048;
        var unit = input[2..];
        var payload = new byte[Math.Min(unit.Length * times, 200_000)];
        for (int at = 0; at < payload.Length; at += unit.Length)
            unit[..Math.Min(unit.Length, payload.Length - at)].CopyTo(payload.AsSpan(at));
        return payload;
    }

    /// <summary>The payload of a body, by the frame's rule; a body that breaks the rule is a fault.</summary>
    public static byte[] Read(byte[] body)
    {
        if (body.Length < HttpReport.LongFrameThreshold)
        {
            if (body.Length < 4 || body.AsSpan(body.Length - 4).IndexOfAnyExcept((byte)0) >= 0)
                throw new FuzzFault($"a short frame of {body.Length} bytes does not end in four zero bytes");
            return body[..^4];
        }
        if (body.Length < 8 || body[0] != 0 || body[1] != 0 || body[^2] != 0 || body[^1] != 0)
            throw new FuzzFault($"a long frame of {body.Length} bytes is not wrapped in two zero bytes");
        uint length = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(2, 4));
        if (length != body.Length) throw new FuzzFault($"a long frame of {body.Length} bytes gives its length as {length}");
        return body[6..^2];
    }

    public void Dispose() { }
}
