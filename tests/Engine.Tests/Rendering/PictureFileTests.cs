/*
 * Checks that pictures survive PNG encoding and decoding, that resource paths load them from a
 * registered folder, and that PictureMaker draws the expected shapes. Sample supplies a small
 * asymmetric picture to the first two tests, so a flipped or shifted result cannot pass the
 * comparisons. SetPixel counts rows from the top and GetPixel from the bottom, and the expected
 * colours depend on that difference. The loading test fills its own temporary folder and clears
 * the picture cache before and after.
 */
namespace BlockPuzzle.Engine.Tests.Rendering;

[Collection("World")]
public class PictureFileTests
{
    /// <summary>A 4 × 3 picture: red top row, green bottom row, a blue pixel at the top right.</summary>
    static Picture Sample()
    {
        var p = new Picture(4, 3, null, "sample");
        for (int x = 0; x < 4; x++)
        {
            p.SetPixel(x, 0, Color.Red);
            // The round trip stores alpha in eight bits: 0.5 × 255 = 127.5 is expected back as 128
            // / 255, about 0.502.
            p.SetPixel(x, 1, Color.White.WithAlpha(0.5f));
            p.SetPixel(x, 2, Color.Green);
        }
        // Has to follow the loop, which paints this pixel red. One odd corner makes a left-right
        // mirroring visible.
        p.SetPixel(3, 0, Color.Blue);
        return p;
    }

    [Fact]
    public void PngRoundTripKeepsPixelsAndGetPixelCountsFromTheBottom()
    {
        var png = Pictures.EncodePng(Sample());
        var back = Pictures.Decode(png, "Sprites/sample");
        Assert.Equal((4, 3), (back.Width, back.Height));
        Assert.Equal(Sample().Pixels, back.Pixels);
        // The expected name is the last segment of the path given to Decode, without its folder.
        Assert.Equal("sample", back.Name);

        Assert.Equal(Color.Green, back.GetPixel(0, 0));   // texture coordinates: y = 0 is the bottom row
        Assert.Equal(Color.Red, back.GetPixel(0, 2));
        Assert.Equal(Color.Blue, back.GetPixel(3, 2));
        Assert.Equal(Color.Blue, back.GetPixel(60, 60));  // outside: clamped to the top-right corner
        Assert.Equal(128 / 255f, back.GetPixel(1, 1).A, 3);
    }

    [Fact]
    public void LoadsByResourcePathFromAFolderAndCachesIt()
    {
        World.Create();
        Pictures.ClearCache();
        var dir = Path.Combine(Path.GetTempPath(), "bp-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Sprites"));
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "Sprites", "cell_red.png"), Pictures.EncodePng(Sample()));
            File.WriteAllBytes(Path.Combine(dir, "Sprites", "broken.png"), new byte[] { 1, 2, 3 });
            Resources.AddFolder(dir);
            var p = Resources.LoadPicture("Sprites/cell_red");
            Assert.NotNull(p);
            Assert.Same(p, Resources.LoadPicture("Sprites/cell_red"));
            Assert.Equal(Color.Blue, p.GetPixel(3, 2));
            var s = Resources.LoadSprite("Sprites/cell_red", 50);
            // The sprite has 50 pixels per unit: 4 / 50 = 0.08 wide and 3 / 50 = 0.06 high.
            Assert.Equal(new System.Numerics.Vector2(0.08f, 0.06f), s.WorldSize);
            Assert.Null(Resources.LoadPicture("Sprites/missing"));
            Assert.Null(Resources.LoadPicture("Sprites/broken")); // undecodable: logged, not thrown
            Assert.Null(Resources.LoadPicture("../etc/passwd"));
        }
        finally
        {
            // The cache outlives the test, so pictures from the folder deleted next must not stay
            // in it.
            Pictures.ClearCache();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ProceduralPicturesHaveTheirShapes()
    {
        var tile = PictureMaker.RoundedRect(64, 64, 12, Color.Red, bevel: 6, gloss: 0.5f);
        Assert.Equal(0, tile.GetPixel(0, 0).A);          // rounded corner is transparent
        Assert.Equal(1, tile.GetPixel(32, 32).A);        // middle is opaque
        // Row 60 of 64 is near the top because GetPixel counts upwards. Red may already be at its
        // maximum in both rows, so only green, checked next, has to be strictly brighter.
        Assert.True(tile.GetPixel(32, 60).R >= tile.GetPixel(32, 3).R); // lit rim at the top
        Assert.True(tile.GetPixel(32, 60).G > tile.GetPixel(32, 3).G);

        var star = PictureMaker.Star(64, Color.Yellow);
        Assert.Equal(1, star.GetPixel(32, 32).A);
        Assert.Equal(0, star.GetPixel(2, 2).A);

        var dot = PictureMaker.SoftDot(32);
        Assert.True(dot.GetPixel(16, 16).A > 0.9f);
        // Eight pixels right of the centre the dot must already be fainter.
        Assert.True(dot.GetPixel(16, 16).A > dot.GetPixel(24, 16).A);
        Assert.Equal(0, dot.GetPixel(0, 0).A);

        var g = PictureMaker.Gradient(2, 10, Color.Black, Color.White);
        Assert.Equal(Color.White, g.GetPixel(0, 0));      // bottom of a top-to-bottom gradient
        Assert.Equal(Color.Black, g.GetPixel(0, 9));
    }
}
