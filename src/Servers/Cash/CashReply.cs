using System.Globalization;
using System.Text.Json;

namespace BlockPuzzle.Servers.Cash;

/// <summary>
/// What the service answers: a reply record whose JSON keys come in the protocol's order, a tip (sent as
/// "TIPS:" and its text), or nothing (204). Amounts are integer cents here and become the protocol's floats
/// only when written.
/// </summary>
internal abstract class CashReply
{
    /// <summary>Writes the JSON object; null means the reply is not JSON.</summary>
    public abstract void Write(Utf8JsonWriter w);

    /// <summary>The whole JSON text when it never changes (written once), else null.</summary>
    public virtual byte[] Bytes => null;

    /// <summary>
    /// The version of the balance the reply tells (one more at every change of it), sent in the response header
    /// "balanceVersion"; null for a reply that tells no balance.
    /// </summary>
    public virtual long? BalanceVersion => null;

    protected byte[] Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer)) Write(w);
        return buffer.WrittenSpan.ToArray();
    }

    protected static float Money(long cents) => (float)(cents / 100.0);
}

internal sealed class TipReply(string text) : CashReply
{
    public string Text { get; } = text;
    public override void Write(Utf8JsonWriter w) => throw new InvalidOperationException("a tip is not JSON");
}

/// <summary>No record to give (no withdrawal yet): the game hears nothing, as for any answer without a body.</summary>
internal sealed class NoContentReply : CashReply
{
    public static readonly NoContentReply Instance = new();
    public override void Write(Utf8JsonWriter w) => throw new InvalidOperationException("no content");
}

/// <summary>An answer without a record: a status of its own (401, 422, 429) and a short text the game does not read.</summary>
internal sealed class StatusReply(int status, string text) : CashReply
{
    public static readonly StatusReply Unauthorized = new(401, "this device's secret is missing or wrong");
    public static readonly StatusReply KeyReused = new(422, "this withdrawal key was used for another request");
    public static readonly StatusReply TooManyNewPlayers = new(429, "too many new players from this address; try again later");

    public int Status { get; } = status;
    public string Text { get; } = text;
    public override void Write(Utf8JsonWriter w) => throw new InvalidOperationException("not JSON");
}

/// <summary>The login's record; a device given its secret now gets it in the response header, beside the record.</summary>
internal sealed class LoginReply(long playerId, bool hasRedPacket, long sumCents, int cashLimit, long balanceVersion, string secret = null) : CashReply
{
    public long PlayerId { get; } = playerId;
    public string Secret { get; } = secret;
    public override long? BalanceVersion => balanceVersion;

    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("id", PlayerId);
        w.WriteBoolean("hasRedPacket", hasRedPacket);
        w.WriteNumber("sumCash", Money(sumCents));
        w.WriteNumber("surplusTurntableNum", 0);
        w.WriteNumber("cashLimit", cashLimit);
        w.WriteEndObject();
    }
}

internal sealed class LookAdReply : CashReply
{
    public static readonly LookAdReply Granted = new(true), NotGranted = new(false);

    readonly bool hasRedPacket;
    readonly byte[] _bytes;

    LookAdReply(bool hasRedPacket)
    {
        this.hasRedPacket = hasRedPacket;
        _bytes = Serialize();
    }

    public override byte[] Bytes => _bytes;

    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("hasRedPacket", hasRedPacket);
        w.WriteEndObject();
    }
}

internal sealed class OpenReply(long redCents, long sumCents, bool hasRedPacket, long balanceVersion) : CashReply
{
    public override long? BalanceVersion => balanceVersion;

    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("redMoney", Money(redCents));
        w.WriteNumber("sumCash", Money(sumCents));
        w.WriteBoolean("hasRedPacket", hasRedPacket);
        w.WriteBoolean("isIndulge", false);
        w.WriteEndObject();
    }
}

internal sealed class WithdrawReply(bool accepted, long surplusCents, string orderNo, string tip, long balanceVersion) : CashReply
{
    public long Version { get; } = balanceVersion;
    public override long? BalanceVersion => Version;
    public bool Accepted { get; } = accepted;
    public string OrderNo { get; } = orderNo;
    public long SurplusCents { get; } = surplusCents;
    public string Tip { get; } = tip;

    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("isCash", Accepted);
        w.WriteNumber("surplusCash", Money(SurplusCents));
        w.WriteString("uuid", OrderNo ?? "");
        w.WriteString("TIP", Tip ?? "");
        w.WriteEndObject();
    }
}

internal sealed class RecordReply(string orderNo, long amountCents, long createdAtMs) : CashReply
{
    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("uuid", orderNo);
        w.WriteNumber("cashNum", (int)(amountCents / 100));
        w.WriteString("createTime", createdAtMs.ToString(CultureInfo.InvariantCulture));
        w.WriteEndObject();
    }
}
