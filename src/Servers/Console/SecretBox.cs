using System.Security.Cryptography;
using System.Text;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// Seals small secrets for the database with the console's key (AES-256-GCM: random nonce, then the ciphertext and
/// its tag), bound to what they belong to, so a copy of the database alone gives no secret away and a sealed value
/// moved to another row does not open. The same key, through its own derivation, keys the hashes of addresses.
/// </summary>
internal sealed class SecretBox
{
    const int NonceBytes = 12, TagBytes = 16;
    readonly byte[] _key, _hashKey;

    public SecretBox(byte[] key)
    {
        if (key is not { Length: 32 }) throw new ArgumentException("the console's key must be 32 bytes", nameof(key));
        _key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("seal"));
        _hashKey = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("address"));
    }

    public byte[] Seal(byte[] secret, string owner)
    {
        var sealedValue = new byte[NonceBytes + secret.Length + TagBytes];
        var nonce = sealedValue.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(nonce, secret, sealedValue.AsSpan(NonceBytes, secret.Length), sealedValue.AsSpan(NonceBytes + secret.Length), Encoding.UTF8.GetBytes(owner));
        return sealedValue;
    }

    /// <summary>The secret, or null when the value was not sealed with this key for this owner.</summary>
    public byte[] Open(byte[] sealedValue, string owner)
    {
        if (sealedValue == null || sealedValue.Length < NonceBytes + TagBytes) return null;
        int length = sealedValue.Length - NonceBytes - TagBytes;
        var secret = new byte[length];
        using var aes = new AesGcm(_key, TagBytes);
        try
        {
            aes.Decrypt(sealedValue.AsSpan(0, NonceBytes), sealedValue.AsSpan(NonceBytes, length), sealedValue.AsSpan(NonceBytes + length), secret, Encoding.UTF8.GetBytes(owner));
            return secret;
        }
        catch (AuthenticationTagMismatchException) { return null; }
    }

    /// <summary>A keyed hash (16 bytes) of a player's source address: equal addresses meet, the table tells none.</summary>
    public byte[] AddressHash(string address) => HMACSHA256.HashData(_hashKey, Encoding.UTF8.GetBytes(address))[..16];
}
