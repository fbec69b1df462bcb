namespace VukoGames.Config;

/// <summary>What the loader, the ad facade and the trackers read of any configuration record.</summary>
public interface IGameConfig
{
    string getUserLabel();
    int getLabelRatio();
    int getAdLoadInterval();
    bool shouldPreloadAdBeforeShow();
    bool shouldPreloadAdAfterClose();
    bool shouldPreLoadBeforeCheck();
    bool shouldOpenErrorReport();
    bool shouldOpenDataTracker();
    bool shouldOpenDataTrackerBase();
    bool shouldOpenThinkingDataTracker();
    bool shouldOpenADManualLoad();
    bool getShowAtadInfoParameters();
    string[] getAtadInfoParameters();
    int getReenterAdTime();
}
