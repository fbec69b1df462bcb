/// <summary>The copy of the scrambler without namespace.</summary>
public static class MyLangUtil
{
    public static char[] Encrypt(string content, string secretKey) => vuko.MyLangUtil.Encrypt(content, secretKey);
    public static string Decrypt(char[] characters, string secretKey) => vuko.MyLangUtil.Decrypt(characters, secretKey);
}
