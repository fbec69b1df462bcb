using System.Globalization;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Cash;

/// <summary>
/// The rules of the cash service: who a device is, when a packet is granted and how much it holds, and when a
/// withdrawal is accepted. Every operation that changes something runs as one write of the group-committing
/// queue, keyed by the player's device, and its reply is released only after the commit.
/// </summary>
internal sealed class CashService
{
    const long DayMs = 86_400_000;

    readonly Database _db;
    readonly CashSettings _settings;
    readonly DeviceKey _key;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly Random _random;
    readonly PlayerCache _players = new();
    readonly Func<SqlSession, CashAccount, long, CashReply> _lookAd, _open; // made once, not per request

    public CashService(Database db, CashSettings settings, DeviceKey key, TimeProvider clock, ILogger log, Random random = null)
    {
        _random = random ?? Random.Shared;
        _db = db;
        _settings = settings;
        _key = key;
        _clock = clock;
        _log = log;
        _lookAd = LookAdWork;
        _open = OpenWork;
    }

    public CashSettings Settings => _settings;

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();
    long Day(long ms) => Math.DivRem(ms + _settings.UtcOffsetMinutes * 60_000L, DayMs, out _);

    public DeviceIdentity Identify(string deviceUdid, string gamePackage) => new(_key.HashDevice(deviceUdid), gamePackage);

    public async Task<CashReply> Login(DeviceIdentity device, string appVersion)
    {
        _players.TryGet(device, out long known);
        var (reply, created) = await _db.Writes.Submit(device.RoutingKey, s =>
        {
            long now = Now;
            var a = CashStore.LoadOrCreate(s, device, known, now, out bool createdPlayer);
            PlayerDirectory.Seen(s, a.PlayerId, appVersion, now);
            return (new LoginReply(a.PlayerId, a.WaitingPackets > 0, a.BalanceCents, _settings.WithdrawalThreshold), createdPlayer);
        });
        _players.Add(device, reply.PlayerId);
        if (created) _log.LogInformation("cash: new player {Player}", reply.PlayerId);
        return reply;
    }

    /// <summary>Runs one player's write with its account locked; the player's number is remembered once committed.</summary>
    async Task<CashReply> WithAccount(DeviceIdentity device, Func<SqlSession, CashAccount, long, CashReply> work)
    {
        _players.TryGet(device, out long known);
        var (reply, playerId) = await _db.Writes.Submit(device.RoutingKey, s =>
        {
            long now = Now;
            var a = CashStore.LoadOrCreate(s, device, known, now, out _);
            return (work(s, a, now), a.PlayerId);
        });
        _players.Add(device, playerId);
        return reply;
    }

    /// <summary>A check for a packet: grants one when the player may have one now.</summary>
    public Task<CashReply> LookAd(DeviceIdentity device) => WithAccount(device, _lookAd);

    CashReply LookAdWork(SqlSession s, CashAccount a, long now)
    {
        if (a.LastCheckAt > 0 && now - a.LastCheckAt < _settings.MinCheckIntervalSeconds * 1000)
            return new TipReply(_settings.Tips.TooManyRequests); // nothing written: the wait does not grow with each retry
        a.LastCheckAt = now;
        long today = Day(now);
        if (a.GrantDay != today)
        {
            a.GrantDay = today;
            a.GrantsToday = 0;
        }
        CashReply reply;
        bool granted = false;
        if (a.WaitingPackets >= _settings.MaxWaitingPackets) reply = LookAdReply.Granted; // the waiting one is still there
        else if (a.GrantsToday >= _settings.DailyPacketCap) reply = a.WaitingPackets > 0 ? LookAdReply.Granted : new TipReply(_settings.Tips.DailyCapReached);
        else if (a.LastGrantAt > 0 && now - a.LastGrantAt < _settings.MinGrantIntervalSeconds * 1000) reply = a.WaitingPackets > 0 ? LookAdReply.Granted : LookAdReply.NotGranted;
        else
        {
            a.WaitingPackets++;
            a.GrantsToday++;
            a.LastGrantAt = now;
            granted = true;
            reply = LookAdReply.Granted;
        }
        if (granted) CashStore.SaveGrant(s, a);
        else CashStore.SaveCheck(s, a);
        return reply;
    }

    /// <summary>Opens the oldest waiting packet and credits it.</summary>
    public Task<CashReply> Open(DeviceIdentity device) => WithAccount(device, _open);

    CashReply OpenWork(SqlSession s, CashAccount a, long now)
    {
        if (a.WaitingPackets <= 0)
        {
            // The game asks again when an answer was lost: give it the same answer, credit nothing.
            if (a.LastOpenAt > 0 && _settings.OpenReplaySeconds > 0 && now - a.LastOpenAt <= _settings.OpenReplaySeconds * 1000)
                return new OpenReply(a.LastOpenCents, a.BalanceCents, false);
            return new TipReply(_settings.Tips.NoPacketWaiting);
        }
        long amount = PacketCents(a);
        a.WaitingPackets--;
        a.OpenedPackets++;
        a.BalanceCents += amount;
        a.LastOpenAt = now;
        a.LastOpenCents = amount;
        CashStore.SaveOpening(s, a);
        return new OpenReply(amount, a.BalanceCents, a.WaitingPackets > 0);
    }

    /// <summary>
    /// A packet's amount: a generous share of the threshold for the first, then a share of what is still missing,
    /// so packets shrink as the balance nears the threshold, never carry it past, and the last cents come one by one.
    /// </summary>
    long PacketCents(CashAccount a)
    {
        long threshold = _settings.ThresholdCents;
        long remaining = threshold - a.BalanceCents;
        double share = a.OpenedPackets == 0
            ? threshold * _settings.FirstPacketPercent / 100
            : Math.Max(remaining, 0) * _settings.PacketPercentOfRemaining / 100;
        double spread = _settings.PacketSpreadPercent / 100;
        double factor = 1 + (_random.NextDouble() * 2 - 1) * spread;
        long amount = Math.Max(_settings.MinPacketCents, (long)Math.Round(share * factor));
        if (remaining > 0) amount = Math.Min(amount, remaining);
        return amount;
    }

    /// <summary>A withdrawal of the threshold amount, accepted only when the balance covers it.</summary>
    public async Task<CashReply> Withdraw(DeviceIdentity device, string account, string phone, string realName)
    {
        account = account?.Trim() ?? "";
        phone = phone?.Trim() ?? "";
        realName = realName?.Trim() ?? "";
        bool missing = account.Length == 0 || phone.Length == 0 || realName.Length == 0;
        bool tooLong = account.Length > _settings.MaxDetailLength || phone.Length > _settings.MaxDetailLength || realName.Length > _settings.MaxDetailLength;
        // Compared with the last request without being kept readable outside the payout table.
        var requestHash = _key.Hash("withdrawal\n" + account + "\n" + phone + "\n" + realName);
        long threshold = _settings.ThresholdCents;

        string outcome = null;
        var reply = (WithdrawReply)await WithAccount(device, (s, a, now) =>
        {
            WithdrawReply Refuse(string tip) => new(false, a.BalanceCents, "", tip);
            if (missing) return Outcome(Refuse(_settings.Tips.DetailsMissing), "details missing");
            if (tooLong) return Outcome(Refuse(_settings.Tips.DetailsTooLong), "details too long");

            var last = CashStore.LastWithdrawal(s, a.PlayerId);
            if (last is { } l && _settings.DuplicateWithdrawalSeconds > 0 && now - l.CreatedAt <= _settings.DuplicateWithdrawalSeconds * 1000
                && l.RequestHash.AsSpan().SequenceEqual(requestHash))
                return Outcome(new WithdrawReply(true, a.BalanceCents, l.OrderNo, ""), "repeated");

            long today = Day(now);
            if (a.WithdrawDay != today)
            {
                a.WithdrawDay = today;
                a.WithdrawalsToday = 0;
            }
            if (a.WithdrawalsToday >= _settings.WithdrawalsPerDay) return Outcome(Refuse(_settings.Tips.WithdrawalLimitReached), "daily limit");
            if (a.BalanceCents < threshold)
                return Outcome(Refuse(string.Format(CultureInfo.InvariantCulture, _settings.Tips.BalanceTooLow, _settings.WithdrawalThreshold)), "balance too low");

            var orderNo = Guid.NewGuid().ToString("N");
            CashStore.InsertWithdrawal(s, a.PlayerId, orderNo, threshold, requestHash, account, phone, realName, now);
            a.BalanceCents -= threshold;
            a.WithdrawalsToday++;
            CashStore.Save(s, a);
            return Outcome(new WithdrawReply(true, a.BalanceCents, orderNo, ""), "accepted");

            // The write may run more than once (its batch is retried); the last run is the one committed.
            WithdrawReply Outcome(WithdrawReply r, string what)
            {
                outcome = what;
                return r;
            }
        });
        // The order number and amount only: the payout details never reach a log.
        if (reply.Accepted) _log.LogInformation("cash: withdrawal {Order} of {Amount} cents {Outcome}", reply.OrderNo, threshold, outcome);
        else _log.LogInformation("cash: withdrawal refused ({Outcome})", outcome);
        return reply;
    }

    /// <summary>The last withdrawal of the device; 204 when it has none.</summary>
    public CashReply Record(DeviceIdentity device)
    {
        var last = _db.Read(s => CashStore.LastOrder(s, device));
        return last is { } l ? new RecordReply(l.OrderNo, l.AmountCents, l.CreatedAt) : NoContentReply.Instance;
    }
}
