using System.Net;
using BlockPuzzle.Servers.Players;

namespace BlockPuzzle.Servers.Cash;

/// <summary>
/// Who sent a cash request and what it carries besides its body: the device, its identifier as sent (a reward
/// token must name it), its secret, the ad network's reward token, the withdrawal's key, and the source address.
/// </summary>
internal readonly record struct CashRequest(DeviceIdentity Device, string Udid, string Secret, string RewardToken, string WithdrawalKey, IPAddress Address);
