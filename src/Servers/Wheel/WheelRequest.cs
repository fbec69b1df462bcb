namespace BlockPuzzle.Servers.Wheel;

/// <summary>The members of a wheel request body that the service reads; <see cref="Has"/> tells which were there.</summary>
internal struct WheelRequest
{
    [Flags]
    public enum Field { None = 0, UserId = 1, Language = 2, Type = 4, TaskId = 8, FinishNum = 16, Address = 32, Phone = 64, Name = 128 }

    public Field Present;
    public long UserId;
    public int Language, Type, TaskId, FinishNum;
    public string Address, Phone, Name;
    /// <summary>From the headers: the device's identifier as sent, and the ad network's reward tokens (null: none).</summary>
    public string Udid, RewardTokens;

    public readonly bool Has(Field f) => (Present & f) == f;
}
