/*
 * Checks that start-up messages wait for the splash and then take turns in the banner, by stepping
 * the world to moments between the expected changes.
 */
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Game.Tests.ui.notification;

[Collection("World")]
public class StartupNoticeTests
{
    [Fact]
    public void AMessageIsShownOnceInTheBannerAfterTheSplashAndTheNextOneWhenTheBannerIsFree()
    {
        using var kit = new NotificationKit("en");
        var banner = kit.Banner();
        var splash = SplashAdView.Show(AdCreatives.All[0], 2f);
        StartupNotice.Post("servers moved");
        StartupNotice.Post("servers moved"); // asked twice, shown once
        StartupNotice.Post("second");

        // The splash ends at 2 s and the extra second at 3 s, so the bar is hidden at 2.5 s and up
        // at 3.5 s.
        kit.Step(2.5f); // the splash covers the window, and then a second more
        Assert.True(splash.IsDestroyed);
        Assert.False(banner.NotifyRect.SceneObject.ActiveSelf);

        kit.Step(1f);
        Assert.True(banner.NotifyRect.SceneObject.ActiveSelf);
        Assert.Equal("servers moved", banner.TxtContent.Content);
        kit.Step(StartupNotice.ShowSeconds);
        Assert.Equal("second", banner.TxtContent.Content);
        kit.Step(StartupNotice.ShowSeconds * 2);
        Assert.Equal("second", banner.TxtContent.Content);
        // Nothing is left waiting, so the repeated post was not queued.
        Assert.Equal(0, kit.World.FindComponent<StartupNotice>(includeInactive: true).Pending);
    }
}
