/*
 * Holds settings only, with no logic: a field nobody assigns keeps the value given here, so
 * isForceOpenRed and isAbroad start true, the other flags start false, and redPacketServerUrl
 * starts null.
 */
namespace vuko;

/// <summary>Settings of the cash red-packet feature (the value of "redPacketConfig").</summary>
public class RedPacketConfig
{
    public bool isOpenRedEnvelope;
    public bool isOpenPhoneWheel;
    public string[] redPacketServerUrl;
    public bool isForceOpenRed = true;
    public bool debugOn;
    public bool isADSuccessCountTime;
    public float getRedPacketSuccessInterval = 30;
    public float getRedPacketFailInterval = 30;
    public float getRedPacketWaitInterval = 20;
    public float firstRedPacketInterval = 15;
    public int redPacketCloseEventNum = 3;
    public int redPacketOpenEventNum = 5;
    public bool isAbroad = true;
    public string fakerPacketName = "";
    public bool showGetEffect;
}
