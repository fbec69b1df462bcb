using BlockPuzzle.Engine;
using BlockPuzzle.Game.Net;

namespace BlockPuzzle.Game.Tests.platform;

/// <summary>
/// The lanes on their own: exchanges are stand-ins the test finishes by hand, on a simulated clock stepped at
/// 60 frames per second, so that what goes when, and what the main thread sees when, is exact.
/// </summary>
[Collection("World")]
public class RequestLanesTests
{
    const string Check = "check", Open = "open", Claim = "claim";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    readonly World _world;
    readonly List<string> _sent = new(), _seen = new();
    readonly Dictionary<string, (PendingRequest Request, TaskCompletionSource Done)> _exchanges = new();
    readonly RequestLanes _lanes;
    int _made;

    public RequestLanesTests()
    {
        _world = World.Create(5);
        Log.ResetHooks();
        WallClock.Simulate(_world, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        _lanes = new RequestLanes("test",
            kind => kind == Check ? LanePolicy.Latest : kind == Open ? LanePolicy.Single : LanePolicy.Queue,
            kind => kind == Check ? new Backoff(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(60), new Random(1)) : null);
    }

    /// <summary>Makes a request of a kind; its exchange waits until the test ends it. Returns its name (kind + number).</summary>
    string Make(string kind, out bool accepted)
    {
        string name = kind + ++_made;
        accepted = _lanes.Submit(kind, Timeout, pending =>
        {
            _sent.Add(name);
            var done = new TaskCompletionSource();
            _exchanges[name] = (pending, done);
            return done.Task;
        });
        return name;
    }

    string Make(string kind) => Make(kind, out _);

    /// <summary>Ends an exchange (off the main thread, as a real one does): a reply or a failure for the main thread to see.</summary>
    void End(string name, bool failed = false)
    {
        var (request, done) = _exchanges[name];
        Task.Run(() =>
        {
            if (failed) request.Failed();
            request.Post(() => _seen.Add(name + (failed ? " failed" : "")));
            done.SetResult();
        }).Wait();
    }

    void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            _world.Step(1f / 60f);
            _lanes.Update();
        }
    }

    [Fact]
    public void OneOfAKindIsOnItsWayAndTheNewestCheckReplacesTheOneWaiting()
    {
        string first = Make(Check), second = Make(Check), third = Make(Check);
        Assert.Equal(new[] { first }, _sent);
        Assert.Equal(1, _lanes.OnItsWay(Check));

        End(first);
        Frame();
        // The reply of the first reached the main thread and the newest check went; the one it replaced never does.
        Assert.Equal(new[] { first }, _seen);
        Assert.Equal(new[] { first, third }, _sent);
        End(third);
        Frame(3);
        Assert.Equal(new[] { first, third }, _sent);
        Assert.DoesNotContain(second, _sent);
        Assert.False(_lanes.IsBusy(Check));
    }

    [Fact]
    public void AnOpeningNeverWaitsBehindACheckAndIsNotSentTwiceWhileOnItsWay()
    {
        string check = Make(Check); // never answered
        string open = Make(Open, out bool accepted);
        Assert.True(accepted);
        Assert.Equal(new[] { check, open }, _sent);

        Make(Open, out bool again);
        Assert.False(again);
        Assert.Equal(2, _sent.Count);

        End(open);
        Frame();
        string reopened = Make(Open, out bool afterwards);
        Assert.True(afterwards);
        Assert.Equal(new[] { check, open, reopened }, _sent);
    }

    [Fact]
    public void QueuedRequestsGoOneAfterAnotherInTheirOrder()
    {
        string a = Make(Claim), b = Make(Claim), c = Make(Claim);
        Assert.Equal(new[] { a }, _sent);
        End(a);
        Frame();
        Assert.Equal(new[] { a, b }, _sent);
        End(b);
        Frame();
        End(c);
        Frame();
        Assert.Equal(new[] { a, b, c }, _sent);
        Assert.Equal(new[] { a, b, c }, _seen);
    }

    [Fact]
    public void WhatAnExchangePostsReachesTheMainThreadTheNextFrameInTheOrderSentWhateverOrderTheyEnded()
    {
        string check = Make(Check), claim = Make(Claim), open = Make(Open);
        End(open);
        End(check);
        _lanes.Update(); // the frame they were sent in: nothing is released yet
        Assert.Empty(_seen);

        End(claim);
        Frame();
        Assert.Equal(new[] { check, claim, open }, _seen);
    }

    [Fact]
    public void ARequestStillOnItsWayAtItsTimeOutOnTheGamesClockIsCancelled()
    {
        string open = Make(Open);
        var request = _exchanges[open].Request;
        Frame(60 * 5 - 2);
        Assert.False(request.Cancelled.IsCancellationRequested);
        Frame(3);
        Assert.True(SpinUntil(() => request.Cancelled.IsCancellationRequested));
        // The exchange reports its time-out; the lane is free the frame after.
        End(open, failed: true);
        Frame();
        Assert.False(_lanes.IsBusy(Open));
        Assert.Equal(new[] { open + " failed" }, _seen);
    }

    [Fact]
    public void FailingChecksHoldTheNextBackLongerEachTimeAndASuccessStartsOver()
    {
        var gaps = new List<double>();
        double last = 0;
        string current = Make(Check);
        for (int i = 0; i < 4; i++)
        {
            End(current, failed: true);
            Frame();
            // Checks made while the lane holds back: only the newest goes, once the wait is over.
            while (_sent.Count == i + 1)
            {
                current = Make(Check);
                Frame();
            }
            current = _sent[^1];
            double now = _world.Clock.RealTime;
            gaps.Add(now - last);
            last = now;
        }
        // 5 s, 10 s, 20 s, 40 s after the failures, each with up to half again (and the frames between).
        for (int i = 0; i < gaps.Count; i++)
        {
            double d = 5 * Math.Pow(2, i);
            Assert.InRange(gaps[i], d, d * 1.5 + 0.05);
        }

        End(current);
        Frame();
        string next = Make(Check);
        Assert.Equal(next, _sent[^1]); // a success: the next check goes at once
        End(next, failed: true);
        Frame();
        double failedAt = _world.Clock.RealTime;
        while (_sent[^1] == next)
        {
            Make(Check);
            Frame();
        }
        Assert.InRange(_world.Clock.RealTime - failedAt, 5, 7.55);
    }

    [Fact]
    public void TheJitterIsSeededByTheWorldAndTheNameAndLeavesTheWorldsOwnDrawsAlone()
    {
        static List<double> Delays(int seed, string name, out int worldDraw)
        {
            var world = World.Create(seed);
            var backoff = Backoff.Seeded(name, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(8));
            var delays = Enumerable.Range(0, 6).Select(_ => backoff.Failed().TotalSeconds).ToList();
            worldDraw = world.Random.Next();
            return delays;
        }
        var a = Delays(3, "cash login", out int drawA);
        Assert.Equal(a, Delays(3, "cash login", out _));
        Assert.NotEqual(a, Delays(3, "wheel info", out _));
        Assert.NotEqual(a, Delays(4, "cash login", out _));
        Assert.Equal(new Random(3).Next(), drawA); // the world's first draw is the one it has without any backoff
        // Doubling from the first delay up to the cap, each with up to half again.
        double[] bases = { 1, 2, 4, 8, 8, 8 };
        for (int i = 0; i < bases.Length; i++) Assert.InRange(a[i], bases[i], bases[i] * 1.5);
    }

    static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(5));
}
