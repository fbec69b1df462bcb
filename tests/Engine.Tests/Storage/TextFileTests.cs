/*
 * Checks that TextFile.Read returns a file's text up to a byte limit, refuses anything longer with
 * an IOException that names the size, and drops a leading byte order mark.
 */
namespace BlockPuzzle.Engine.Tests.Storage;

public class TextFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bp-textfile-" + Guid.NewGuid().ToString("N"));
    public TextFileTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(100, null)]
    [InlineData(101, "(101 bytes; the limit is 100 bytes)")]
    public void AFileIsReadUpToTheLimitAndRefusedWithItsSizeBeyond(int bytes, string refusal)
    {
        var path = Path.Combine(_dir, "f.json");
        // WriteAllText writes UTF-8 without a mark, so each 'a' is one byte: 100 bytes just fit,
        // 101 do not.
        File.WriteAllText(path, new string('a', bytes));
        if (refusal == null) Assert.Equal(bytes, TextFile.Read(path, 100).Length);
        else Assert.EndsWith(refusal, Assert.Throws<IOException>(() => TextFile.Read(path, 100)).Message);
    }

    [Fact]
    public void AFileThatNeverEndsIsRefusedAfterTheLimit()
    {
        // This device has no end and no useful length, so the limit must hold while reading; 1 <<
        // 20 is the 1048576 in the message.
        var e = Assert.Throws<IOException>(() => TextFile.Read("/dev/zero", 1 << 20));
        Assert.Contains("over 1048576 bytes", e.Message);
    }

    [Fact]
    public void AByteOrderMarkIsDropped()
    {
        var path = Path.Combine(_dir, "bom.json");
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' });
        Assert.Equal("{}", TextFile.Read(path, 100));
    }
}
