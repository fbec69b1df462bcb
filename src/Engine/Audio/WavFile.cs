/*
 * Converts between WAVE data held in memory and 16-bit AudioClips. Read walks the chunks, keeps
 * what the format chunk says and, at the first data chunk, has Decode turn 8, 16, 24 or 32-bit
 * integers or 32-bit floats into shorts; encodings it does not handle end in a FormatException.
 * Write goes the other way with a fixed 44-byte header and 16-bit PCM only. ToShort also serves
 * the synthesiser and the loop mixer as their last step from float to PCM.
 */
using System.Buffers.Binary;
using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>Reading and writing RIFF/WAVE files.</summary>
public static class WavFile
{
    /// <summary>
    /// Chunks are taken in file order and the first data chunk ends the reading, so the format
    /// chunk must come before it; chunks with other ids are skipped.
    /// </summary>
    public static AudioClip Read(byte[] wav, string name = "")
    {
        if (wav == null || wav.Length < 12 || Tag(wav, 0) != "RIFF" || Tag(wav, 8) != "WAVE")
            throw new FormatException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            string id = Tag(wav, pos);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            int body = pos + 8;
            if (size < 0 || body + size > wav.Length) size = wav.Length - body; // tolerate a truncated last chunk
            if (id == "fmt ")
            {
                // The size has already been cut to what the array holds, so this check also keeps
                // the fixed-offset reads below in bounds.
                if (size < 16) throw new FormatException("WAVE format chunk too short");
                var f = wav.AsSpan(body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // extensible: sub-format
            }
            else if (id == "data")
            {
                // channels is still 0 when no format chunk has been met.
                if (channels == 0) throw new FormatException("WAVE data before its format chunk");
                return new AudioClip(Decode(wav.AsSpan(body, size), format, bits), rate, CheckChannels(channels), name);
            }
            // Chunks start on even offsets: a body of 5 bytes is followed by a pad byte its size
            // leaves out, so the step is 6.
            pos = body + size + (size & 1);
        }
        throw new FormatException("WAVE file without data");
    }

    static int CheckChannels(int c) => c is 1 or 2 ? c : throw new FormatException($"WAVE with {c} channels is not supported");

    /// <summary>
    /// The integer divisions drop an incomplete last sample: 5 bytes of 16-bit data give 2 samples.
    /// </summary>
    static short[] Decode(ReadOnlySpan<byte> data, int format, int bits)
    {
        if (format == 3 && bits == 32)
        {
            var s = new short[data.Length / 4];
            for (int i = 0; i < s.Length; i++) s[i] = ToShort(BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]));
            return s;
        }
        if (format != 1) throw new FormatException($"WAVE encoding {format} is not supported");
        switch (bits)
        {
            case 8:
            {
                var s = new short[data.Length];
                // 8-bit samples are unsigned around 128: 0 becomes -32768, 128 becomes 0 and 255
                // becomes 32512.
                for (int i = 0; i < s.Length; i++) s[i] = (short)((data[i] - 128) << 8);
                return s;
            }
            case 16:
            {
                var s = new short[data.Length / 2];
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
                return s;
            }
            case 24:
            {
                var s = new short[data.Length / 3];
                // Keeps the upper two of three little-endian bytes, so 56 34 12 in hex gives
                // 0x1234.
                for (int i = 0; i < s.Length; i++) s[i] = (short)(data[i * 3 + 1] | (data[i * 3 + 2] << 8));
                return s;
            }
            case 32:
            {
                var s = new short[data.Length / 4];
                for (int i = 0; i < s.Length; i++) s[i] = (short)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) >> 16);
                return s;
            }
            default: throw new FormatException($"WAVE with {bits}-bit samples is not supported");
        }
    }

    /// <summary>A sample in [−1, 1] as 16-bit PCM (clamped).</summary>
    public static short ToShort(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    public static byte[] Write(AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size excludes its own tag and size field, hence the whole length less 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }

    static string Tag(byte[] b, int at) => at + 4 <= b.Length ? Encoding.ASCII.GetString(b, at, 4) : "";
}
