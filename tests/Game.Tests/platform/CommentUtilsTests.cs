/*
 * Drives the replay counter that decides when the player is asked for a rating, and checks it
 * through the values left in Preferences and the prompts the desktop Android side raises. Each
 * call of Check counts one replay. The prompt event is static, so its handler has to be attached
 * again after Restart or Reset, or _prompts would miss later prompts.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;
using VukoGames.Utils;
using BlockPuzzle.Game.Android.Desktop;

namespace BlockPuzzle.Game.Tests.platform;

[Collection("World")]
public class CommentUtilsTests : IDisposable
{
    readonly PlatformKit _kit = new();
    int _prompts;

    public CommentUtilsTests() { DesktopAndroidSide.RatingPromptRequested += () => _prompts++; }

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(1, new[] { true, false })]
    [InlineData(3, new[] { false, false, true, false, false })]
    public void ThePromptShowsOnceOnTheReplayThatReachesTheThreshold(int threshold, bool[] expected)
    {
        // ToArray makes the calls once and in order; a lazy Select would call Check again at each
        // enumeration and spoil the counts below.
        var shown = expected.Select(_ => CommentUtils.Check(threshold)).ToArray();
        Assert.Equal(expected, shown);
        // Counting goes on after the prompt: with a threshold of 3, five calls leave 5 although
        // the prompt came on the third.
        Assert.Equal(expected.Length, Preferences.GetInt("totalPlayTimes"));
        Assert.Equal(1, Preferences.GetInt("commentShowed"));
        Assert.Equal(1, _prompts);
    }

    [Fact]
    public void CountsSurviveARestartAndAShownPromptStaysShown()
    {
        Assert.False(CommentUtils.Check(3));
        Assert.False(CommentUtils.Check(3));
        _kit.Restart();
        DesktopAndroidSide.RatingPromptRequested += () => _prompts++;
        Assert.True(CommentUtils.Check(3));
        _kit.Restart();
        Assert.False(CommentUtils.Check(0));
        Assert.Equal(4, Preferences.GetInt("totalPlayTimes"));
        Assert.Equal(1, _prompts);
    }

    [Fact]
    public void APromptTheAndroidSideFailsToShowIsNotRecordedAsShownAndIsOfferedAgain()
    {
        AndroidBridge.Unregister(DesktopAndroidSide.WebViewPluginClass);
        try
        {
            Assert.False(CommentUtils.Check(1));
            Assert.Equal(0, Preferences.GetInt("commentShowed"));
            Assert.True(_kit.Logged(LogKind.Error, "rating prompt failed"));
        }
        finally
        {
            // Registers the class again even when an assertion fails, since the bridge is static
            // and outlives this test.
            DesktopAndroidSide.Reset();
            DesktopAndroidSide.RatingPromptRequested += () => _prompts++;
        }
        Assert.True(CommentUtils.Check(1));
        // The failed attempt was counted too, hence two plays for one prompt.
        Assert.Equal((1, 1, 2), (Preferences.GetInt("commentShowed"), _prompts, Preferences.GetInt("totalPlayTimes")));
    }

    [Fact]
    public void TheConfiguredThresholdIsUsedAndTheLinesAreInformationNotErrors()
    {
        // Without a loaded record the defaults apply: a threshold of 0, so the first replay shows it.
        Assert.True(CommentUtils.checkNeedShowCommentOnGameOver());
        Assert.True(_kit.Logged(LogKind.Info, "检测评价"));
        Assert.True(_kit.Logged(LogKind.Info, "显示评价"));
        Assert.DoesNotContain(_kit.Lines, l => l.Kind >= LogKind.Error);
    }
}
