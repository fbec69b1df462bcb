/*
 * Collects device, version and package values on construction; MessageJson later writes the public
 * fields under their own names, so renaming one changes the request.
 */
namespace vuko;

/// <summary>The login: who the device is, which build asks.</summary>
public class CGLogin : CGBase
{
    /// <summary>
    /// CGBase.SendMessage compares paths with this, so sending a login does not trigger another
    /// login.
    /// </summary>
    internal const string LoginPath = "login/v2";

    public string device;
    public string deviceidfa;
    public string appversion;
    public string deviceudid;
    public string gamePackage;
    public string realGamePackage;

    public CGLogin()
    {
        path = LoginPath;
        var info = DeviceInfo.Instance;
        device = info.Device;
        deviceidfa = info.DeviceIdfa;
        appversion = info.AppVersion;
        deviceudid = NetworkManager.GetUDID();
        gamePackage = RedEnvelopeManager.Instance?.GetFakerPackName() ?? BlockPuzzle.Game.DeviceFacts.PackageIdentifier;
        realGamePackage = BlockPuzzle.Game.DeviceFacts.PackageIdentifier;
    }
}
