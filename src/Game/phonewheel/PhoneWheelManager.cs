using BlockPuzzle.Engine;

namespace PhoneWheel;

/// <summary>
/// The prize wheel's controller. This build has no wheel yet: starting it and counting its tasks are logged
/// and change nothing, so the red packets and the rewarded videos can already report to it.
/// </summary>
public class PhoneWheelManager : Component
{
    public static PhoneWheelManager Instance;

    static PhoneWheelManager()
    {
        World.WorldCreated += _ => Instance = null;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts the wheel for the cash server's player number, with the wheel server's base URL.</summary>
    public void Init(long _userID, string _url) =>
        Log.Info("phone wheel: not in this build, start for player " + _userID.ToString(System.Globalization.CultureInfo.InvariantCulture) + " at " + _url + " ignored");

    /// <summary>Counts one rewarded video watched to its reward.</summary>
    public static void ADTask() => Log.Info("phone wheel: not in this build, ad task not counted");

    /// <summary>Counts one red-packet task event.</summary>
    public static void RedTask() => Log.Info("phone wheel: not in this build, red-packet task not counted");
}
