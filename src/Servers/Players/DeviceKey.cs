using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Players;

/// <summary>
/// The server key that turns a device's identifier (its only credential) into what the database keeps: an
/// HMAC-SHA256, so a copy of the database alone does not give the identifiers back. The key is a setting;
/// without one it is generated once into a file of the data directory that only the owner can read.
/// </summary>
public sealed class DeviceKey
{
    /// <summary>Name of the generated key file in the servers' folder.</summary>
    public const string FileName = "device.key";
    const int MinBytes = 16;

    readonly byte[] _key;

    DeviceKey(byte[] key) => _key = key;

    /// <summary>A key from its bytes (tests, tools).</summary>
    public static DeviceKey FromBytes(byte[] key)
    {
        if (key == null || key.Length < MinBytes) throw new ArgumentException($"a device key needs at least {MinBytes} bytes");
        return new DeviceKey((byte[])key.Clone());
    }

    /// <summary>
    /// The configured key (base64) when given; otherwise the one in <paramref name="keyFile"/>, created with
    /// owner-only permissions when absent. Two processes starting together end up with the same file.
    /// </summary>
    public static DeviceKey Load(string configuredBase64, string keyFile, ILogger log)
    {
        if (!string.IsNullOrWhiteSpace(configuredBase64)) return FromBytes(Decode(configuredBase64.Trim(), "the configured device key"));
        if (File.Exists(keyFile)) return FromBytes(Decode(File.ReadAllText(keyFile).Trim(), keyFile));

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFile)));
        var key = RandomNumberGenerator.GetBytes(32);
        var temp = keyFile + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, create))
        {
            f.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(key) + "\n"));
            f.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, keyFile, overwrite: false);
            log.LogInformation("servers: generated the device key in {File}", keyFile);
            return new DeviceKey(key);
        }
        catch (IOException) when (File.Exists(keyFile))
        {
            File.Delete(temp); // another process was first: use its key
            return FromBytes(Decode(File.ReadAllText(keyFile).Trim(), keyFile));
        }
    }

    static byte[] Decode(string text, string source)
    {
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { throw new InvalidOperationException(source + " is not base64"); }
    }

    /// <summary>The stored form of a device identifier.</summary>
    public byte[] HashDevice(string deviceUdid)
    {
        // "device\n" + the identifier, hashed without building the string (this runs for every request).
        ReadOnlySpan<byte> prefix = "device\n"u8;
        int length = prefix.Length + Encoding.UTF8.GetByteCount(deviceUdid);
        Span<byte> text = length <= 1024 ? stackalloc byte[length] : new byte[length];
        prefix.CopyTo(text);
        Encoding.UTF8.GetBytes(deviceUdid, text[prefix.Length..]);
        var digest = new byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(_key, text, digest);
        return digest;
    }

    /// <summary>A keyed digest of any text that must be compared later but not kept readable.</summary>
    public byte[] Hash(string text) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text));

    /// <summary>The same keyed digest of text already in UTF-8.</summary>
    public byte[] Hash(ReadOnlySpan<byte> utf8)
    {
        var digest = new byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(_key, utf8, digest);
        return digest;
    }

    /// <summary>Tells keys apart without revealing them: stored with the data, checked at every start.</summary>
    public byte[] Fingerprint() => Hash("fingerprint of the device key");

    /// <summary>The first eight bytes of a digest as a number: spreads players over writers.</summary>
    public static ulong RoutingKey(byte[] digest) => BinaryPrimitives.ReadUInt64BigEndian(digest);
}
