namespace PhoneWheel.Net;

/// <summary>Base of every reply record of the prize-wheel server.</summary>
public class PhoneWheelGCData
{
}
