using System.Globalization;
using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>Reads settings and documents given from outside with a size limit, so a huge or endless file cannot fill memory.</summary>
public static class TextFile
{
    /// <summary>
    /// The file's text (UTF-8, a byte-order mark dropped). A file larger than maxBytes (also one that reports no
    /// length but does not end, such as a device) throws an IOException that names the file and its size.
    /// </summary>
    public static string Read(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        long length = stream.CanSeek ? stream.Length : -1;
        if (length > maxBytes) throw TooLarge(path, length.ToString(CultureInfo.InvariantCulture) + " bytes", maxBytes);
        var buffer = new byte[Math.Min(maxBytes + 1L, length >= 0 ? length + 1 : 64 * 1024)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(path, "over " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes", maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes) throw TooLarge(path, "over " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes", maxBytes);
        var text = Encoding.UTF8.GetString(buffer, 0, filled);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    static IOException TooLarge(string path, string size, int maxBytes) =>
        new($"{path} is too large ({size}; the limit is {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes)");
}
