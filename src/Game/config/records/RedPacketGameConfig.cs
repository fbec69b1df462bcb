namespace vuko;

/// <summary>A configuration variant that carries red-packet settings.</summary>
public class RedPacketGameConfig : VukoGames.Config.DefaultGameConfig
{
    public RedPacketConfig redPacketConfig;
}
