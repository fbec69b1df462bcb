namespace vuko;

/// <summary>
/// Keeps the payment service's name out of the packaged texts: stored scrambled, descrambled at each use.
/// The scramble is a XOR of 16-bit characters with a repeating key; applying it twice gives the input back.
/// </summary>
public static class MyLangUtil
{
    /// <summary>The key of the stored name.</summary>
    public const string SecretKey = "vK3q";

    /// <summary>The substitution name, scrambled with <see cref="SecretKey"/>.</summary>
    public static readonly string ScrambledName = "\u0037\u0027\u005A\u0001\u0017\u0032";

    /// <summary>The substitution name in the clear.</summary>
    public static string GetName() => Decrypt(ScrambledName.ToCharArray(), SecretKey);

    public static char[] Encrypt(string content, string secretKey) => Xor((content ?? "").ToCharArray(), secretKey);

    public static string Decrypt(char[] characters, string secretKey) => new(Xor(characters ?? Array.Empty<char>(), secretKey));

    static char[] Xor(char[] input, string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("empty key", nameof(key));
        var result = new char[input.Length];
        for (int i = 0; i < input.Length; i++) result[i] = (char)(input[i] ^ key[i % key.Length]);
        return result;
    }
}
