namespace BlockPuzzle.Servers.Wheel;

/// <summary>
/// What the wheel service says in one language: the labels and descriptions of its templates, and the answers to an
/// exchange request, which the game shows as a toast. {0} and {1} are the values named beside each text.
/// </summary>
public sealed class WheelTexts
{
    /// <summary>Label of a segment with a prize; {0}: its fragments.</summary>
    public string SegmentLabel { get; set; }

    /// <summary>Label of the segment without a prize.</summary>
    public string NoPrizeLabel { get; set; }

    /// <summary>The video task; {0}: videos to watch.</summary>
    public string VideoTask { get; set; }

    /// <summary>The red-packet task; {0}: red packets to open.</summary>
    public string RedPacketTask { get; set; }

    /// <summary>Name of a sign-in day's sheet; {0}: the day's number.</summary>
    public string SignInDay { get; set; }

    /// <summary>The information's tip (kept by the game, not shown); {0}: fragments needed, {1}: the phone.</summary>
    public string Tip { get; set; }

    /// <summary>The tip of a successful claim; {0}: free draws gained.</summary>
    public string ClaimTip { get; set; }

    /// <summary>The exchange was accepted; {0}: the phone.</summary>
    public string ExchangeAccepted { get; set; }

    /// <summary>Not enough fragments for the exchange; {0}: fragments needed, {1}: fragments owned.</summary>
    public string ExchangeNotEnough { get; set; }

    public string ExchangeDetailsMissing { get; set; }
    public string ExchangeDetailsTooLong { get; set; }

    public static WheelTexts English() => new()
    {
        SegmentLabel = "x{0}",
        NoPrizeLabel = "Thanks",
        VideoTask = "Watch {0} videos",
        RedPacketTask = "Open {0} red packets",
        SignInDay = "Day {0}",
        Tip = "Collect {0} fragments to get a {1}",
        ClaimTip = "{0} free draws",
        ExchangeAccepted = "Request received: your {0} will be sent to the address you gave, and we will call you before delivery",
        ExchangeNotEnough = "You need {0} fragments for the phone and have {1}: keep spinning!",
        ExchangeDetailsMissing = "Please fill in your name, phone number and address",
        ExchangeDetailsTooLong = "Your name, phone number or address is too long",
    };

    public static WheelTexts Chinese() => new()
    {
        SegmentLabel = "x{0}",
        NoPrizeLabel = "谢谢参与",
        VideoTask = "观看{0}次视频",
        RedPacketTask = "打开{0}个红包",
        SignInDay = "第{0}天",
        Tip = "集齐{0}个碎片即可兑换{1}",
        ClaimTip = "获得{0}次免费抽奖",
        ExchangeAccepted = "兑换申请已受理：{0}将寄往您填写的地址，发货前我们会电话联系您",
        ExchangeNotEnough = "兑换手机需要{0}个碎片，您现有{1}个，继续加油！",
        ExchangeDetailsMissing = "请填写姓名、电话和地址",
        ExchangeDetailsTooLong = "姓名、电话或地址太长",
    };

    /// <summary>Texts a settings file leaves out keep the defaults of the language.</summary>
    internal void FillFrom(WheelTexts d)
    {
        SegmentLabel ??= d.SegmentLabel;
        NoPrizeLabel ??= d.NoPrizeLabel;
        VideoTask ??= d.VideoTask;
        RedPacketTask ??= d.RedPacketTask;
        SignInDay ??= d.SignInDay;
        Tip ??= d.Tip;
        ClaimTip ??= d.ClaimTip;
        ExchangeAccepted ??= d.ExchangeAccepted;
        ExchangeNotEnough ??= d.ExchangeNotEnough;
        ExchangeDetailsMissing ??= d.ExchangeDetailsMissing;
        ExchangeDetailsTooLong ??= d.ExchangeDetailsTooLong;
    }

    internal IEnumerable<(string Name, string Text, int Arguments)> All() => new[]
    {
        (nameof(SegmentLabel), SegmentLabel, 1), (nameof(NoPrizeLabel), NoPrizeLabel, 0), (nameof(VideoTask), VideoTask, 1),
        (nameof(RedPacketTask), RedPacketTask, 1), (nameof(SignInDay), SignInDay, 1), (nameof(Tip), Tip, 2),
        (nameof(ClaimTip), ClaimTip, 1), (nameof(ExchangeAccepted), ExchangeAccepted, 1), (nameof(ExchangeNotEnough), ExchangeNotEnough, 2),
        (nameof(ExchangeDetailsMissing), ExchangeDetailsMissing, 0), (nameof(ExchangeDetailsTooLong), ExchangeDetailsTooLong, 0),
    };
}
