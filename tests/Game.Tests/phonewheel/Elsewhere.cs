namespace BlockPuzzle.Game.Tests.phonewheel.Elsewhere;

/// <summary>A class named like a wheel reply in another assembly (as a server running in the same process may have).</summary>
public class PhoneWheelGCData_Draw_Sign
{
    public bool isSign;
}
