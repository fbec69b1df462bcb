using System.Globalization;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Trust;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Cash;

/// <summary>
/// The rules of the cash service: who a device is, when a packet is granted and how much it holds, and when a
/// withdrawal is accepted. Every operation that changes something runs as one write of the group-committing
/// queue, keyed by the player's device, and its reply is released only after the commit. A device that has its
/// secret must show it (<see cref="DeviceSecrets"/>); a packet after the first opens only against the ad network's
/// token of a video; new players per source address and hour are limited; a withdrawal key's first answer is the
/// answer to every request with that key.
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
    readonly TrustServices _trust;
    readonly Func<SqlSession, CashAccount, long, CashReply> _lookAd; // made once, not per request

    public CashService(Database db, CashSettings settings, DeviceKey key, TrustServices trust, TimeProvider clock, ILogger log, Random random = null)
    {
        _random = random ?? Random.Shared;
        _db = db;
        _settings = settings;
        _key = key;
        _trust = trust;
        _clock = clock;
        _log = log;
        _lookAd = LookAdWork;
    }

    public CashSettings Settings => _settings;

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();
    long Day(long ms) => Math.DivRem(ms + _settings.UtcOffsetMinutes * 60_000L, DayMs, out _);

    public DeviceIdentity Identify(string deviceUdid, string gamePackage) => new(_key.HashDevice(deviceUdid), gamePackage);

    /// <summary>
    /// Whether a request other than the login may be served: the device is not known yet (its first request makes
    /// it), has no secret yet, or shows its own. Reads nothing of the player but its secret.
    /// </summary>
    public async Task<bool> Authorize(CashRequest request)
    {
        long? id = _players.TryGet(request.Device, out long known) ? known : _db.Read(s => PlayerDirectory.Find(s, request.Device));
        if (id is not { } playerId) return true;
        _players.Add(request.Device, playerId);
        return await _trust.Secrets.Allows(playerId, request.Device.RoutingKey, request.Secret);
    }

    // The limit on new players for this request's source address (null: no limit, or no address known).
    NewPlayerGate Gate(CashRequest request)
    {
        if (_settings.NewPlayersPerAddressPerHour <= 0 || request.Address is not { } address) return null;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return new NewPlayerGate(_key.Hash("player origin\n" + address), _settings.NewPlayersPerAddressPerHour);
    }

    /// <summary>
    /// The login: the player made at the device's first request (within its address's limit), the device's secret
    /// given when it has none or checked when it has shown one (<see cref="DeviceSecrets.AtLogin"/>).
    /// </summary>
    public async Task<CashReply> Login(CashRequest request, string appVersion)
    {
        var device = request.Device;
        _players.TryGet(device, out long known);
        var gate = Gate(request);
        var (reply, created, verdict) = await _db.Writes.Submit(device.RoutingKey, s =>
        {
            long now = Now;
            var a = CashStore.LoadOrCreate(s, device, known, now, out bool createdPlayer, gate);
            if (a == null) return ((CashReply)StatusReply.TooManyNewPlayers, false, DeviceSecrets.Login.Refused);
            var v = _trust.Secrets.AtLogin(s, a.PlayerId, request.Secret, now, out var issued);
            if (v == DeviceSecrets.Login.Refused) return (StatusReply.Unauthorized, false, v); // nothing written
            PlayerDirectory.Seen(s, a.PlayerId, appVersion, now);
            return (new LoginReply(a.PlayerId, a.WaitingPackets > 0, a.BalanceCents, _settings.WithdrawalThreshold, a.BalanceVersion, issued), createdPlayer, v);
        });
        if (reply is not LoginReply login)
        {
            _log.LogInformation(reply == StatusReply.Unauthorized ? "cash: a login without its device's secret refused" : "cash: a new player refused: its address made too many this hour");
            return reply;
        }
        _players.Add(device, login.PlayerId);
        if (verdict == DeviceSecrets.Login.Shown) _trust.Secrets.Remember(login.PlayerId, request.Secret);
        if (created) _log.LogInformation("cash: new player {Player}", login.PlayerId);
        return reply;
    }

    /// <summary>Runs one player's write with its account locked; the player's number is remembered once committed.</summary>
    async Task<CashReply> WithAccount(CashRequest request, Func<SqlSession, CashAccount, long, CashReply> work)
    {
        var device = request.Device;
        _players.TryGet(device, out long known);
        var gate = Gate(request);
        var (reply, playerId) = await _db.Writes.Submit(device.RoutingKey, s =>
        {
            long now = Now;
            var a = CashStore.LoadOrCreate(s, device, known, now, out _, gate);
            return a == null ? (StatusReply.TooManyNewPlayers, 0L) : (work(s, a, now), a.PlayerId);
        });
        if (playerId != 0) _players.Add(device, playerId);
        return reply;
    }

    /// <summary>A check for a packet: grants one when the player may have one now.</summary>
    public Task<CashReply> LookAd(CashRequest request) => WithAccount(request, _lookAd);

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

    /// <summary>
    /// Opens the oldest waiting packet and credits it. The first packet of a player is free; every later one needs
    /// the ad network's token of a video this device watched, unused and recent, which the opening uses up.
    /// </summary>
    public async Task<CashReply> Open(CashRequest request)
    {
        var token = _trust.Rewards.One(request.RewardToken, request.Udid, Now, out string problem);
        string refused = null;
        var reply = await WithAccount(request, (s, a, now) =>
        {
            refused = null; // the write may run more than once: the last run is the one committed
            if (a.WaitingPackets <= 0) return OpenWork(s, a, now); // nothing to pay for: a lost answer's replay, or a tip
            string reason = token == null ? problem : RewardedVideos.Use(s, a.PlayerId, token, RewardedVideos.ForPacket, now) ? null : "a reward used already";
            if (a.OpenedPackets > 0 && reason != null)
            {
                refused = reason;
                return new TipReply(_settings.Tips.VideoRequired);
            }
            return OpenWork(s, a, now);
        });
        if (refused != null) _log.LogInformation("cash: an opening without a video refused ({Reason})", refused);
        return reply;
    }

    CashReply OpenWork(SqlSession s, CashAccount a, long now)
    {
        if (a.WaitingPackets <= 0)
        {
            // The game asks again when an answer was lost: give it the same answer, credit nothing.
            if (a.LastOpenAt > 0 && _settings.OpenReplaySeconds > 0 && now - a.LastOpenAt <= _settings.OpenReplaySeconds * 1000)
                return new OpenReply(a.LastOpenCents, a.BalanceCents, false, a.BalanceVersion);
            return new TipReply(_settings.Tips.NoPacketWaiting);
        }
        long amount = PacketCents(a);
        a.WaitingPackets--;
        a.OpenedPackets++;
        a.BalanceCents += amount;
        a.BalanceVersion++;
        a.LastOpenAt = now;
        a.LastOpenCents = amount;
        CashStore.SaveOpening(s, a);
        return new OpenReply(amount, a.BalanceCents, a.WaitingPackets > 0, a.BalanceVersion);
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

    /// <summary>
    /// A withdrawal of the threshold amount, accepted only when the balance covers it (and, for a player's first,
    /// after enough verified play). With a key, the key's first answer is the answer to every request with that key,
    /// and the same key with another request is refused (422); without one, a request identical to one of the window
    /// that was not refused gets that one's answer.
    /// </summary>
    public async Task<CashReply> Withdraw(CashRequest request, string account, string phone, string realName)
    {
        account = account?.Trim() ?? "";
        phone = phone?.Trim() ?? "";
        realName = realName?.Trim() ?? "";
        bool missing = account.Length == 0 || phone.Length == 0 || realName.Length == 0;
        bool tooLong = account.Length > _settings.MaxDetailLength || phone.Length > _settings.MaxDetailLength || realName.Length > _settings.MaxDetailLength;
        // Compared with earlier requests without being kept readable outside the payout table.
        var requestHash = _key.Hash("withdrawal\n" + account + "\n" + phone + "\n" + realName);
        var keyHash = request.WithdrawalKey != null ? _key.Hash("withdrawal key\n" + request.WithdrawalKey) : null;
        long keepMs = (long)(_settings.WithdrawalKeyHours * 3_600_000);
        long threshold = _settings.ThresholdCents;

        string outcome = null;
        var reply = await WithAccount(request, (s, a, now) =>
        {
            if (keyHash != null && WithdrawalKeys.Find(s, a.PlayerId, keyHash, now - keepMs) is { } kept)
            {
                if (!kept.RequestHash.AsSpan().SequenceEqual(requestHash)) return Outcome(StatusReply.KeyReused, "key used for another request");
                return Outcome(new WithdrawReply(kept.Accepted, kept.SurplusCents, kept.OrderNo, kept.Tip, kept.BalanceVersion), "answered again");
            }
            var answer = Decide(s, a, now);
            if (keyHash != null)
                WithdrawalKeys.Save(s, a.PlayerId, keyHash, new WithdrawalKeys.Answer(requestHash, answer.Accepted, answer.SurplusCents, answer.OrderNo, answer.Tip, answer.Version), now, now - keepMs);
            return answer;

            WithdrawReply Decide(SqlSession s, CashAccount a, long now)
            {
                WithdrawReply Refuse(string tip) => new(false, a.BalanceCents, "", tip, a.BalanceVersion);
                if (missing) return Outcome(Refuse(_settings.Tips.DetailsMissing), "details missing");
                if (tooLong) return Outcome(Refuse(_settings.Tips.DetailsTooLong), "details too long");

                if (keyHash == null && _settings.DuplicateWithdrawalSeconds > 0
                    && PlayRecord.RecentIdentical(s, a.PlayerId, requestHash, now - (long)(_settings.DuplicateWithdrawalSeconds * 1000)) is { } repeated)
                    return Outcome(new WithdrawReply(true, a.BalanceCents, repeated, "", a.BalanceVersion), "repeated");

                long today = Day(now);
                if (a.WithdrawDay != today)
                {
                    a.WithdrawDay = today;
                    a.WithdrawalsToday = 0;
                }
                if (a.WithdrawalsToday >= _settings.WithdrawalsPerDay) return Outcome(Refuse(_settings.Tips.WithdrawalLimitReached), "daily limit");
                if (a.BalanceCents < threshold)
                    return Outcome(Refuse(string.Format(CultureInfo.InvariantCulture, _settings.Tips.BalanceTooLow, _settings.WithdrawalThreshold)), "balance too low");
                if (!PlayedEnough(s, a.PlayerId, now)) return Outcome(Refuse(_settings.Tips.MorePlayNeeded), "not enough verified play for a first withdrawal");

                var orderNo = Guid.NewGuid().ToString("N");
                CashStore.InsertWithdrawal(s, a.PlayerId, orderNo, threshold, requestHash, account, phone, realName, now);
                a.BalanceCents -= threshold;
                a.BalanceVersion++;
                a.WithdrawalsToday++;
                CashStore.Save(s, a);
                return Outcome(new WithdrawReply(true, a.BalanceCents, orderNo, "", a.BalanceVersion), "accepted");
            }

            // The write may run more than once (its batch is retried); the last run is the one committed.
            T Outcome<T>(T r, string what)
            {
                outcome = what;
                return r;
            }
        });
        // The order number and amount only: the payout details never reach a log.
        if (reply is WithdrawReply { Accepted: true } w) _log.LogInformation("cash: withdrawal {Order} of {Amount} cents {Outcome}", w.OrderNo, threshold, outcome);
        else _log.LogInformation("cash: withdrawal refused ({Outcome})", outcome);
        return reply;
    }

    /// <summary>
    /// True when the player has withdrawn before, or has as much verified play (videos the ad network vouched for and
    /// packets opened) as a first withdrawal needs, its first at least the settings' minutes ago.
    /// </summary>
    bool PlayedEnough(SqlSession s, long playerId, long now)
    {
        if (_settings.FirstWithdrawalMinVerified <= 0 || PlayRecord.HasWithdrawn(s, playerId)) return true;
        var (count, firstAt) = PlayRecord.VerifiedPlay(s, playerId);
        return count >= _settings.FirstWithdrawalMinVerified && now - firstAt >= _settings.FirstWithdrawalMinMinutes * 60_000;
    }

    /// <summary>The last withdrawal of the device; 204 when it has none.</summary>
    public CashReply Record(CashRequest request)
    {
        var last = _db.Read(s => CashStore.LastOrder(s, request.Device));
        return last is { } l ? new RecordReply(l.OrderNo, l.AmountCents, l.CreatedAt) : NoContentReply.Instance;
    }
}
