/*
 * Checks pictures whose pixels are produced by a callback on first read, comparing them with an
 * eagerly filled picture and reading them from several threads while a background pass paints too.
 */
namespace BlockPuzzle.Engine.Tests.Rendering;

/// <summary>Pictures painted when first read: once, whole, whichever thread reads first.</summary>
public sealed class PaintedPictureTests
{
    /// <summary>
    /// The counter is called inside the painter, so it counts paintings, not reads.
    /// </summary>
    static Picture Gradient(Action counted) => Picture.Painted(64, 32, p =>
    {
        counted();
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                p.SetPixel(x, y, new Color(x / 63f, y / 31f, 0, 1));
    }, "gradient");

    [Fact]
    public void ThePainterRunsOnceAtTheFirstReadAndGivesWhatAnEagerPictureWould()
    {
        int runs = 0;
        var lazy = Gradient(() => runs++);
        Assert.False(lazy.IsPainted);
        Assert.Equal(0, runs);

        var eager = new Picture(64, 32, null, "gradient");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                eager.SetPixel(x, y, new Color(x / 63f, y / 31f, 0, 1));

        Assert.Equal(eager.GetPixel(10, 3), lazy.GetPixel(10, 3));
        // This second read must reuse the painting made by GetPixel, which the run count of one
        // confirms.
        Assert.Equal(eager.Pixels, lazy.Pixels);
        Assert.True(lazy.IsPainted);
        Assert.Equal(1, runs);
    }

    [Fact]
    public async Task ReadersOnSeveralThreadsAndTheBackgroundPassSeeOneWholePainting()
    {
        int runs = 0;
        // Painters may run on different threads, hence the interlocked count; ToArray fixes the
        // eight pictures, so both passes share them.
        var pictures = Enumerable.Range(0, 8).Select(_ => Gradient(() => Interlocked.Increment(ref runs))).ToArray();
        // Byte 8188 starts pixel (63, 31); seeing 0 there would mean a reader got an unfinished
        // painting.
        var reads = pictures.Select(p => Task.Run(() => p.Pixels[(31 * 64 + 63) * 4])).ToArray(); // the last pixel painted
        Picture.PaintPending();
        var last = await Task.WhenAll(reads);

        Assert.All(last, b => Assert.Equal(255, b));
        Assert.All(pictures, p => Assert.True(p.IsPainted));
        Assert.Equal(8, runs);
    }
}
