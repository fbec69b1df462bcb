namespace PhoneWheel.Net;

/// <summary>Base of every request to the prize-wheel server: the player's ID on the cash server.</summary>
public class PhoneWheelCGData
{
    public long userID;

    public PhoneWheelCGData() { }

    public PhoneWheelCGData(long userID) { this.userID = userID; }
}
