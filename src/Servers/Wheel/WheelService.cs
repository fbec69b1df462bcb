using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Wheel;

/// <summary>
/// The rules of the prize wheel: draws on weighted segments, the daily sign-in cycle, two daily tasks that earn free
/// draws, and the exchange of fragments for the phone. A player is the cash service's player number, and a request
/// is served only for the device that number belongs to. Every operation that changes something runs as one write
/// of the group-committing queue, and its reply is released only after the commit.
/// </summary>
internal sealed class WheelService
{
    const long DayMs = 86_400_000;
    public const string NoFreeDraw = "no free draw left", NoVideoDraw = "no video draw left today";

    readonly Database _db;
    readonly WheelSettings _settings;
    readonly DeviceKey _key;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly Random _random;
    readonly PlayerCache _players = new();

    public WheelService(Database db, WheelSettings settings, DeviceKey key, TimeProvider clock, ILogger log, Random random = null)
    {
        _random = random ?? Random.Shared;
        _db = db;
        _settings = settings;
        _key = key;
        _clock = clock;
        _log = log;
    }

    public WheelSettings Settings => _settings;

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();
    long Day(long ms) => Math.DivRem(ms + _settings.UtcOffsetMinutes * 60_000L, DayMs, out _);

    public DeviceIdentity Identify(string deviceUdid, string gamePackage) => new(_key.HashDevice(deviceUdid), gamePackage);

    /// <summary>The device's player number (given by the cash login), or null for a device the servers never saw.</summary>
    public long? PlayerOf(DeviceIdentity device)
    {
        if (_players.TryGet(device, out long id)) return id;
        var found = _db.Read(s => PlayerDirectory.Find(s, device));
        if (found is { } f) _players.Add(device, f);
        return found;
    }

    /// <summary>Runs one player's write with the wheel state locked and brought to today.</summary>
    Task<WheelReply> Write(DeviceIdentity device, long playerId, Func<SqlSession, WheelAccount, long, long, WheelReply> work) =>
        _db.Writes.Submit(device.RoutingKey, s =>
        {
            long now = Now;
            return InWrite(s, playerId, now, Day(now), work);
        });

    WheelReply InWrite(SqlSession s, long playerId, long now, long today, Func<SqlSession, WheelAccount, long, long, WheelReply> work)
    {
        var a = WheelStore.LoadOrCreate(s, playerId);
        long day = a.Day;
        int credited = a.StartDay(today, _settings);
        for (int task = 1; task <= 2; task++)
        {
            if ((credited & (1 << (task - 1))) != 0)
                WheelStore.RecordClaim(s, playerId, task, day, _settings.Task(task).FreeDraws, automatic: true, now);
        }
        var reply = work(s, a, now, today);
        WheelStore.Save(s, a);
        return reply;
    }

    /// <summary>The information: nothing changes but the language the player's texts are given in.</summary>
    public async Task<WheelReply> Info(DeviceIdentity device, long playerId, int language)
    {
        long today = Day(Now);
        var stored = _db.Read(s => WheelStore.Find(s, playerId));
        var view = stored?.Copy() ?? new WheelAccount { PlayerId = playerId };
        view.StartDay(today, _settings); // today's view of the daily counters; the next write stores it
        if ((stored?.Language ?? 1) != language)
            await _db.Writes.Submit(device.RoutingKey, s =>
            {
                WheelStore.SaveLanguage(s, playerId, language);
                return 0;
            });
        return new InfoReply(_settings, view, language, view.SignIn(today, _settings));
    }

    /// <summary>A draw, free (type 1) or paid with a rewarded video (type 0), landing on a segment by weighted chance.</summary>
    public Task<WheelReply> Draw(DeviceIdentity device, long playerId, bool video) => _db.Writes.Submit<WheelReply>(device.RoutingKey, s =>
    {
        long now = Now, today = Day(now);
        int area = Spin();
        long won = _settings.Segments[area - 1].Fragments;
        // Most draws: today's row with a draw left, read and saved by its draw counters alone. The rest (the day's
        // first request, no draw left, no row yet) take the whole way below.
        if (WheelStore.DrawCounters(s, playerId) is { } c && c.Day == today && (video ? c.VideoDraws : c.FreeDraws) > 0)
        {
            long free = video ? c.FreeDraws : c.FreeDraws - 1, videos = video ? c.VideoDraws - 1 : c.VideoDraws, fragments = c.Fragments + won;
            WheelStore.SaveDraw(s, playerId, free, videos, fragments, now, video, area, won);
            return new DrawReply(free, videos, fragments, area);
        }
        return InWrite(s, playerId, now, today, (s, a, now, today) =>
        {
            if (video ? a.VideoDraws <= 0 : a.FreeDraws <= 0) return new WheelRefusal(video ? NoVideoDraw : NoFreeDraw);
            if (video) a.VideoDraws--;
            else a.FreeDraws--;
            a.Fragments += won;
            WheelStore.RecordDraw(s, playerId, now, video, area, won);
            return new DrawReply(a.FreeDraws, a.VideoDraws, a.Fragments, area);
        });
    });

    /// <summary>The segment (from 1) a draw lands on.</summary>
    int Spin()
    {
        var cumulative = _settings.CumulativeWeights;
        int x = _random.Next(cumulative[^1]);
        int i = 0;
        while (x >= cumulative[i]) i++;
        return i + 1;
    }

    /// <summary>Today's sign-in; a repeated one (its reply was lost) gets the same answer and awards nothing.</summary>
    public Task<WheelReply> Sign(DeviceIdentity device, long playerId) => Write(device, playerId, (s, a, now, today) =>
    {
        var (count, signed) = a.SignIn(today, _settings);
        if (!signed)
        {
            long fragments = _settings.SignInFragments[count - 1];
            a.Fragments += fragments;
            a.SignCount = count;
            a.SignDay = today;
            WheelStore.RecordSignIn(s, playerId, today, count, fragments, now);
        }
        return new SignReply(count, a.Fragments);
    });

    /// <summary>Task progress: <paramref name="increment"/> more completions; the goal reached makes the reward claimable.</summary>
    public Task<WheelReply> Progress(DeviceIdentity device, long playerId, int task, int increment) => Write(device, playerId, (s, a, now, today) =>
    {
        var rules = _settings.Task(task);
        if (a.State(task) == WheelAccount.InProgress)
        {
            long progress = Math.Min(rules.Goal, a.Progress(task) + increment);
            a.SetTask(task, progress, progress >= rules.Goal ? WheelAccount.Claimable : WheelAccount.InProgress);
        }
        var t = _settings.Texts((int)a.Language);
        return new TaskReply(InfoReply.Format(task == 1 ? t.VideoTask : t.RedPacketTask, rules.Goal), rules, task, a.Progress(task), a.State(task));
    });

    /// <summary>Claims a task's reward: free draws, once the goal is reached and only once a day.</summary>
    public Task<WheelReply> Claim(DeviceIdentity device, long playerId, int task) => Write(device, playerId, (s, a, now, today) =>
    {
        bool claimable = a.State(task) == WheelAccount.Claimable;
        var rules = _settings.Task(task);
        if (claimable)
        {
            a.FreeDraws += rules.FreeDraws;
            a.SetTask(task, a.Progress(task), WheelAccount.Claimed);
            WheelStore.RecordClaim(s, playerId, task, today, rules.FreeDraws, automatic: false, now);
        }
        string tip = claimable ? InfoReply.Format(_settings.Texts((int)a.Language).ClaimTip, rules.FreeDraws) : "";
        return new ClaimReply(claimable, a.FreeDraws, a.VideoDraws, a.Fragments, tip, task);
    });

    /// <summary>Asks for the phone: accepted only with enough fragments, which it takes; the answer is shown to the player.</summary>
    public async Task<WheelReply> Exchange(DeviceIdentity device, long playerId, string address, string phone, string name)
    {
        address = address?.Trim() ?? "";
        phone = phone?.Trim() ?? "";
        name = name?.Trim() ?? "";
        bool missing = address.Length == 0 || phone.Length == 0 || name.Length == 0;
        int max = _settings.MaxDetailLength;
        bool tooLong = address.Length > max || phone.Length > max || name.Length > max;
        // Compared with the last request without being kept readable outside the details table.
        var requestHash = _key.Hash("exchange\n" + address + "\n" + phone + "\n" + name);
        long goal = _settings.FragmentGoal;

        string outcome = null, orderNo = null;
        var reply = await Write(device, playerId, (s, a, now, today) =>
        {
            orderNo = null;
            var t = _settings.Texts((int)a.Language);
            if (missing) return Outcome(new WheelMessage(t.ExchangeDetailsMissing, false), "details missing");
            if (tooLong) return Outcome(new WheelMessage(t.ExchangeDetailsTooLong, false), "details too long");
            var accepted = new WheelMessage(InfoReply.Format(t.ExchangeAccepted, _settings.PhoneModel), true);

            var last = WheelStore.LastExchange(s, playerId);
            if (last is { } l && _settings.DuplicateExchangeSeconds > 0 && now - l.CreatedAt <= _settings.DuplicateExchangeSeconds * 1000
                && l.RequestHash.AsSpan().SequenceEqual(requestHash))
            {
                orderNo = l.OrderNo;
                return Outcome(accepted, "repeated");
            }
            if (a.Fragments < goal) return Outcome(new WheelMessage(InfoReply.Format(t.ExchangeNotEnough, goal, a.Fragments), false), "not enough fragments");

            orderNo = Guid.NewGuid().ToString("N");
            WheelStore.InsertExchange(s, playerId, orderNo, goal, _settings.PhoneModel, requestHash, address, phone, name, now);
            a.Fragments -= goal;
            return Outcome(accepted, "accepted");

            // The write may run more than once (its batch is retried); the last run is the one committed.
            WheelReply Outcome(WheelReply r, string what)
            {
                outcome = what;
                return r;
            }
        });
        // The order number only: the delivery details never reach a log.
        if (orderNo != null) _log.LogInformation("wheel: exchange {Order} of {Fragments} fragments {Outcome}", orderNo, goal, outcome);
        else _log.LogInformation("wheel: exchange refused ({Outcome})", outcome);
        return reply;
    }
}
