namespace PhoneWheel.Net;

/// <summary>A growable in-memory byte stream: append, rewind, read back.</summary>
public class PhoneWheelByteBuffer
{
    public readonly MemoryStream leftRecvMsgBuf;

    public PhoneWheelByteBuffer(int capacity = 0)
    {
        leftRecvMsgBuf = new MemoryStream(Math.Max(0, capacity));
    }

    /// <summary>Appends the first count bytes of the array at the current position.</summary>
    public void Put(byte[] bytes, int count)
    {
        if (bytes == null || count <= 0) return;
        leftRecvMsgBuf.Write(bytes, 0, Math.Min(count, bytes.Length));
    }

    /// <summary>Appends the bytes at the current position.</summary>
    public void Put(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return;
        leftRecvMsgBuf.Write(bytes, 0, bytes.Length);
    }

    /// <summary>Reads into the array as many bytes as the stream still holds, at most its length; returns the count.</summary>
    public int Get(byte[] bytes)
    {
        if (bytes == null) return 0;
        int total = 0;
        while (total < bytes.Length)
        {
            int n = leftRecvMsgBuf.Read(bytes, total, bytes.Length - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    public void SetPosition(long position) => leftRecvMsgBuf.Position = position;

    /// <summary>Everything written so far.</summary>
    public byte[] ToArray() => leftRecvMsgBuf.ToArray();
}
