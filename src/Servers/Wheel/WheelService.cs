using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Trust;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Wheel;

/// <summary>
/// The rules of the prize wheel: draws on weighted segments, the daily sign-in cycle, two daily tasks that earn free
/// draws, and the exchange of fragments for the phone. A player is the cash service's player number, and a request
/// is served only for the device that number belongs to, and that shows its secret once it has one. A video draw
/// needs the ad network's token of a video this device watched; the tasks' progress is what the servers recorded
/// (verified videos, opened packets), never the number a client reports. Every operation that changes something
/// runs as one write of the group-committing queue, and its reply is released only after the commit.
/// </summary>
internal sealed class WheelService
{
    const long DayMs = 86_400_000;
    public const string NoFreeDraw = "no free draw left", NoVideoDraw = "no video draw left today", NeedsVideo = "a video draw needs a rewarded video";

    readonly Database _db;
    readonly WheelSettings _settings;
    readonly DeviceKey _key;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly Random _random;
    readonly PlayerCache _players = new();
    readonly TrustServices _trust;

    public WheelService(Database db, WheelSettings settings, DeviceKey key, TrustServices trust, TimeProvider clock, ILogger log, Random random = null)
    {
        _random = random ?? Random.Shared;
        _db = db;
        _settings = settings;
        _key = key;
        _trust = trust;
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

    /// <summary>Whether the device shows its secret, once it has one (nothing of the player is read but the secret).</summary>
    public Task<bool> Authorize(DeviceIdentity device, long playerId, string presentedSecret) =>
        _trust.Secrets.Allows(playerId, device.RoutingKey, presentedSecret);

    // The first millisecond of a service day, and the first of the next.
    (long From, long To) DayBounds(long day)
    {
        long from = day * DayMs - _settings.UtcOffsetMinutes * 60_000L;
        return (from, from + DayMs);
    }

    /// <summary>What the servers recorded today towards a task: verified videos (task 1), opened packets (task 2).</summary>
    long Done(SqlSession s, long playerId, int task, long today)
    {
        var (from, to) = DayBounds(today);
        return task == 1 ? RewardedVideos.Count(s, playerId, from, to) : PlayRecord.Openings(s, playerId, from, to);
    }

    /// <summary>A task still in progress takes what was recorded today; its goal reached makes its reward claimable.</summary>
    void Recount(SqlSession s, WheelAccount a, int task, long today)
    {
        if (a.State(task) != WheelAccount.InProgress) return;
        long goal = _settings.Task(task).Goal;
        long progress = Math.Min(goal, Done(s, a.PlayerId, task, today));
        a.SetTask(task, progress, progress >= goal ? WheelAccount.Claimable : WheelAccount.InProgress);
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
        var (stored, view) = _db.Read(s =>
        {
            var found = WheelStore.Find(s, playerId);
            var v = found?.Copy() ?? new WheelAccount { PlayerId = playerId };
            v.StartDay(today, _settings); // today's view of the daily counters; the next write stores it
            for (int task = 1; task <= 2; task++) Recount(s, v, task, today);
            return (found, v);
        });
        if ((stored?.Language ?? 1) != language)
            await _db.Writes.Submit(device.RoutingKey, s =>
            {
                WheelStore.SaveLanguage(s, playerId, language);
                return 0;
            });
        return new InfoReply(_settings, view, language, view.SignIn(today, _settings));
    }

    /// <summary>
    /// A draw, free (type 1) or paid with a rewarded video (type 0), landing on a segment by weighted chance. A video
    /// draw uses up the ad network's token of a video this device watched; without one it is refused and takes nothing.
    /// </summary>
    public async Task<WheelReply> Draw(DeviceIdentity device, long playerId, bool video, string udid, string tokenHeader)
    {
        string problem = null;
        var token = video ? _trust.Rewards.One(tokenHeader, udid, Now, out problem) : null;
        string refused = null;
        var reply = await _db.Writes.Submit(device.RoutingKey, s =>
        {
            refused = null; // the write may run more than once: the last run is the one committed
            return DrawWork(s, playerId, video, now => token != null && RewardedVideos.Use(s, playerId, token, RewardedVideos.ForDraw, now)
                ? null : refused = token == null ? problem : "a reward used already");
        });
        if (refused != null) _log.LogInformation("wheel: a video draw without a video refused ({Reason})", refused);
        return reply;
    }

    // payVideo: called once a video draw is left, uses the token up; null when it did, else why not.
    WheelReply DrawWork(SqlSession s, long playerId, bool video, Func<long, string> payVideo)
    {
        long now = Now, today = Day(now);
        int area = Spin();
        long won = _settings.Segments[area - 1].Fragments;
        // Most draws: today's row with a draw left, read and saved by its draw counters alone. The rest (the day's
        // first request, no draw left, no row yet) take the whole way below.
        if (WheelStore.DrawCounters(s, playerId) is { } c && c.Day == today && (video ? c.VideoDraws : c.FreeDraws) > 0)
        {
            if (video && payVideo(now) != null) return new WheelRefusal(NeedsVideo);
            long free = video ? c.FreeDraws : c.FreeDraws - 1, videos = video ? c.VideoDraws - 1 : c.VideoDraws, fragments = c.Fragments + won;
            WheelStore.SaveDraw(s, playerId, free, videos, fragments, now, video, area, won);
            return new DrawReply(free, videos, fragments, area);
        }
        return InWrite(s, playerId, now, today, (s, a, now, today) =>
        {
            if (video ? a.VideoDraws <= 0 : a.FreeDraws <= 0) return new WheelRefusal(video ? NoVideoDraw : NoFreeDraw);
            if (video && payVideo(now) != null) return new WheelRefusal(NeedsVideo);
            if (video) a.VideoDraws--;
            else a.FreeDraws--;
            a.Fragments += won;
            WheelStore.RecordDraw(s, playerId, now, video, area, won);
            return new DrawReply(a.FreeDraws, a.VideoDraws, a.Fragments, area);
        });
    }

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

    /// <summary>
    /// A report of task progress. The number the game reports is not taken: the reward tokens the report carries are
    /// recorded as videos watched (each once), and the task's progress is what the servers recorded today; the goal
    /// reached makes the reward claimable.
    /// </summary>
    public Task<WheelReply> Progress(DeviceIdentity device, long playerId, int task, string udid, string tokenHeader)
    {
        var tokens = task == 1 ? _trust.Rewards.All(tokenHeader, udid, Now) : new List<VukoGames.ad.Desktop.RewardToken>();
        return Write(device, playerId, (s, a, now, today) =>
        {
            foreach (var token in tokens) RewardedVideos.Record(s, playerId, token, now);
            return ProgressWork(s, a, task, today);
        });
    }

    WheelReply ProgressWork(SqlSession s, WheelAccount a, int task, long today)
    {
        var rules = _settings.Task(task);
        Recount(s, a, task, today);
        var t = _settings.Texts((int)a.Language);
        return new TaskReply(InfoReply.Format(task == 1 ? t.VideoTask : t.RedPacketTask, rules.Goal), rules, task, a.Progress(task), a.State(task));
    }

    /// <summary>Claims a task's reward: free draws, once the goal is reached and only once a day.</summary>
    public Task<WheelReply> Claim(DeviceIdentity device, long playerId, int task) => Write(device, playerId, (s, a, now, today) =>
    {
        Recount(s, a, task, today); // what was recorded since the last report counts too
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
