/*
 * Checks when milestones are sent as session events. GlobalSetting judges a milestone against the
 * loaded configuration, or holds it until one arrives, and a preference named after the milestone
 * marks those to be sent once. The tests compare the names sent, the markers and the number held.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.config;
using VukoGames.Tracking;

namespace BlockPuzzle.Game.Tests.tracking;

[Collection("World")]
public class MilestoneTests : IDisposable
{
    readonly ConfigTestKit _kit = new();
    public void Dispose() => _kit.Dispose();

    List<string> Sent() => DataTrackingManager.Instance.SessionSdk.Record.Calls.Select(c => (string)c.Args[0]).ToList();

    [Fact]
    public void ANewUserMilestoneIsSentOnceAndNotAtAllWhileSwitchedOff()
    {
        var config = _kit.LoadPackaged(ConfigTestKit.Document(("UserA", 100)));
        config.OpenMLP = false;
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_Reg, true, null);
        Assert.Empty(Sent());
        // No marker is left while the switch is off, so the same milestone can still be sent once
        // it is turned on.
        Assert.False(Preferences.HasKey("mlp_new_user_Reg"));

        config.OpenMLP = true;
        // With true as second argument the first call stores the marker and the repeat is dropped.
        // With false, as for the game-over milestone, both calls are sent and no marker is stored.
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_Reg, true, null);
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_Reg, true, null);
        GlobalSetting.trackMLP(MLPKEY.mlp_game_over, false, new Dictionary<string, string> { ["clearCount"] = "7" });
        GlobalSetting.trackMLP(MLPKEY.mlp_game_over, false, null);
        Assert.Equal(new[] { "mlp_new_user_Reg", "mlp_game_over", "mlp_game_over" }, Sent());
        Assert.Equal(1, Preferences.GetInt("mlp_new_user_Reg"));
        Assert.False(Preferences.HasKey("mlp_game_over"));
    }

    [Fact]
    public void MilestonesAskedForBeforeTheConfigurationLoadsAreJudgedAndSentInOrderWhenItArrives()
    {
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_home_show_first, true, null);
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_home_show_first, true, null);
        GlobalSetting.trackMLP(MLPKEY.mlp_game_over, false, new Dictionary<string, string> { ["clearCount"] = "2" });
        Assert.Empty(Sent());
        // The duplicate is held too, because markers are judged on arrival of the configuration.
        // Then the first entry sets the marker and the second is dropped, so three held become two
        // sent.
        Assert.Equal(3, GlobalSetting.HeldCount);
        Assert.False(Preferences.HasKey("mlp_new_user_home_show_first"));

        _kit.LoadPackaged(ConfigTestKit.Document(("UserA", 100)));
        Assert.Equal(new[] { "mlp_new_user_home_show_first", "mlp_game_over" }, Sent());
        Assert.Equal(1, Preferences.GetInt("mlp_new_user_home_show_first"));
        Assert.Equal(0, GlobalSetting.HeldCount);
    }

    [Fact]
    public void HeldMilestonesAreDroppedWithoutMarkerWhenTheArrivingRecordSwitchesThemOff()
    {
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_home_show_first, true, null);
        // The replacement needs the exact text of the document: if it matched nothing, the
        // milestone would be sent and the test would fail.
        _kit.LoadPackaged(ConfigTestKit.Document(("UserA", 100)).Replace("\"OpenMLP\":true", "\"OpenMLP\":false"));
        Assert.Empty(Sent());
        Assert.False(Preferences.HasKey("mlp_new_user_home_show_first"));
        Assert.Equal(0, GlobalSetting.HeldCount);
    }
}
