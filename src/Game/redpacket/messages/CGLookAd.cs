namespace vuko;

/// <summary>Asks whether a packet is granted now.</summary>
public class CGLookAd : CGBase
{
    public int currentPassedID;

    public CGLookAd(int _currentPassedId)
    {
        path = "look/ad/v2";
        currentPassedID = _currentPassedId;
    }
}
