/*
 * Supplies the label and ratio by which GameConfigGroup picks a variant, plus the settings behind
 * the getters. A key missing from the document leaves its field's initialiser in force.
 */
namespace VukoGames.Config;

/// <summary>The base of every configuration variant: A/B label, ad cadence and analytics switches.</summary>
public class DefaultGameConfig : IGameConfig
{
    /// <summary>
    /// Matched ordinally against the label kept in Preferences; after a rename, players stored
    /// under the old label no longer match and are drawn again.
    /// </summary>
    public string userLabel = "UserA";
    /// <summary>
    /// Summed in document order against a draw of 0..99: ratios 30 and 70 give 0..29 to the first
    /// variant and 30..99 to the second.
    /// </summary>
    public int labelRatio = 100;
    public int adLoadInterval = 4;
    public bool preloadAdBeforeShow;
    public bool preloadAdAfterClose;
    public bool preloadBeforeCheck;
    public bool openErrorReport;
    public bool openDataTracker;
    public bool openDataTrackerBase;
    public bool openThinkingDataTracker;
    public bool openManualADLoad;
    public string[] atadInfoParameters;
    public bool showAtadInfoParameters;
    public int ReenterAdTime = 3;

    public string getUserLabel() => userLabel;
    public int getLabelRatio() => labelRatio;
    public int getAdLoadInterval() => adLoadInterval;
    public bool shouldPreloadAdBeforeShow() => preloadAdBeforeShow;
    public bool shouldPreloadAdAfterClose() => preloadAdAfterClose;
    public bool shouldPreLoadBeforeCheck() => preloadBeforeCheck;
    public bool shouldOpenErrorReport() => openErrorReport;
    public bool shouldOpenDataTracker() => openDataTracker;
    public bool shouldOpenDataTrackerBase() => openDataTrackerBase;
    public bool shouldOpenThinkingDataTracker() => openThinkingDataTracker;
    public bool shouldOpenADManualLoad() => openManualADLoad;
    public bool getShowAtadInfoParameters() => showAtadInfoParameters;
    public string[] getAtadInfoParameters() => atadInfoParameters;
    public int getReenterAdTime() => ReenterAdTime;
}
