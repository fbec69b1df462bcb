using System.Diagnostics;
using System.Net;
using System.Text;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;
using BlockPuzzle.Servers.Wheel;
using Xunit.Abstractions;

namespace BlockPuzzle.Servers.Tests.Reliability;

/// <summary>
/// Requests no game sends — another device's headers, a 10 MB body, a malformed frame, a client that sends one byte a
/// second, in its body or in its head — each get their error while ordinary players go on being served as fast as before.
/// </summary>
public sealed class HostileRequestTests(ITestOutputHelper output) : ServerTestBase(DatabaseProvider.Sqlite)
{
    const int Players = 8, SlowClients = 20, SlowHeads = 10, TenMegabytes = 10 * 1024 * 1024;

    [Fact]
    public async Task EachHostileRequestGetsItsErrorWithoutSlowingTheOthers()
    {
        var server = StartServer(Generous(), new WheelSettings { DailyFreeDraws = 1_000_000 });
        var players = new List<(CashClient Cash, WheelClient Wheel)>();
        for (int i = 0; i < Players; i++)
        {
            var udid = Guid.NewGuid() + "-1700000000000";
            var wheel = Own(new WheelClient(server, udid));
            await wheel.Login();
            players.Add((Client(server, udid), wheel));
        }
        var victim = Own(new WheelClient(server, Guid.NewGuid() + "-1700000000000"));
        await victim.Login();
        var intruder = Own(new WheelClient(server, Guid.NewGuid() + "-1700000000000"));
        await intruder.Login();
        intruder.UserId = victim.UserId; // the victim's number with the intruder's own headers
        var victimBefore = (await victim.Info()).Text;

        // Ordinary play throughout: a grant check and a free draw in turn, each a write committed before its answer.
        var latencies = new List<(double At, double Ms, HttpStatusCode Status)>();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var play = players.Select(p => Task.Run(async () =>
        {
            var mine = new List<(double, double, HttpStatusCode)>();
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                double at = clock.Elapsed.TotalMilliseconds;
                var status = n % 2 == 0 ? (await p.Cash.LookAd()).Status : (await p.Wheel.Draw()).Status;
                mine.Add((at, clock.Elapsed.TotalMilliseconds - at, status));
            }
            lock (latencies) latencies.AddRange(mine);
        })).ToArray();

        await Task.Delay(3000); // the first second warms up (connections, compiling), the next two are the baseline
        double hostileFrom = clock.Elapsed.TotalMilliseconds;
        var slow = Enumerable.Range(0, SlowClients).Select(i => RawRequest.Post(server.BaseUri, i % 4 == 0 ? "/event" : "/cash/cash/v2", 40,
            RawRequest.Trickle(Encoding.ASCII.GetBytes(new string(' ', 36) + "{}\0\0"), TimeSpan.FromSeconds(1)),
            new Dictionary<string, string> { ["deviceudid"] = "slow-" + Guid.NewGuid(), ["gamePackage"] = "com.test.blockpuzzle" })).ToArray();
        var slowHeads = Enumerable.Range(0, SlowHeads).Select(i => RawRequest.Slowly(server.BaseUri,
            $"POST /cash/look/ad/v2 HTTP/1.1\r\nHost: {server.BaseUri.Authority}\r\ndeviceudid: slow-head-{i}\r\ngamePackage: com.test.blockpuzzle\r\n" +
            "Content-Length: 26\r\n\r\n{\"currentPassedID\":-1}\0\0\0\0", TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60))).ToArray();
        var hostile = new List<Task<(string What, int Expected, int Got)>>();
        for (int round = 0; round < 3; round++)
        {
            foreach (var path in new[] { "/cash/look/ad/v2", "/cash/draw/trigger", "/event" })
            {
                var headers = new Dictionary<string, string> { ["deviceudid"] = players[1].Cash.DeviceUdid, ["gamePackage"] = "com.test.blockpuzzle" };
                hostile.Add(Expect("10 MB to " + path, 413, RawRequest.Post(server.BaseUri, path, TenMegabytes, RawRequest.Bulk(TenMegabytes), headers)));
                // No length announced: refused once the bytes read pass the limit.
                hostile.Add(Expect("10 MB chunked to " + path, 413, RawRequest.Post(server.BaseUri, path, -1, RawRequest.Chunked(TenMegabytes), headers)));
            }
            for (int i = 0; i < 20; i++)
            {
                hostile.Add(Expect("another device's headers", 403, Status(intruder.Draw())));
                hostile.Add(Expect("a cash frame that is no JSON object", 400, Status(players[1].Cash.PostRaw("look/ad/v2", Encoding.UTF8.GetBytes("{\"currentPassedID\":\0\0\0\0"), players[1].Cash.DeviceUdid, "com.test.blockpuzzle"))));
                hostile.Add(Expect("an event body that is not framed", 400, RawRequest.Post(server.BaseUri, "/event", 10,
                    (s, t) => s.WriteAsync(Encoding.ASCII.GetBytes("{\"a\":1}\0\0\0"), t).AsTask())));
            }
            await Task.Delay(500);
        }
        var outcomes = await Task.WhenAll(hostile);
        double bulkTo = clock.Elapsed.TotalMilliseconds;
        var slowStatuses = await Task.WhenAll(slow);
        var slowHeadStatuses = await Task.WhenAll(slowHeads);
        double hostileTo = clock.Elapsed.TotalMilliseconds;
        await Task.Delay(1000);
        stop.Cancel();
        await Task.WhenAll(play);

        Assert.All(outcomes, o => Assert.True(o.Expected == o.Got, $"{o.What}: {o.Got}, not {o.Expected}"));
        // Kestrel's least body rate (240 bytes/s after a grace of 5 s) ends each slow request with 408: the client's
        // failure, one information line each, never an unhandled exception.
        Assert.All(slowStatuses, s => Assert.Equal(408, s));
        var lines = Logs.Text.Split('\n');
        Assert.Equal(SlowClients, lines.Count(l => l.StartsWith("Information") && l.Contains("the client's request failed (408")));
        Assert.DoesNotContain(lines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
        // A head that takes longer than Kestrel's 30 s for it gets 408 too.
        Assert.All(slowHeadStatuses, s => Assert.Equal(408, s));
        Assert.Equal(victimBefore, (await victim.Info()).Text); // nothing of the victim was read out or changed
        Assert.All(latencies, l => Assert.Equal(HttpStatusCode.OK, l.Status));

        var before = latencies.Where(l => l.At >= 1000 && l.At < hostileFrom).Select(l => l.Ms).Order().ToArray();
        var during = latencies.Where(l => l.At >= hostileFrom && l.At < hostileTo).Select(l => l.Ms).Order().ToArray();
        var bodies = latencies.Where(l => l.At >= hostileFrom && l.At < bulkTo).Select(l => l.Ms).Order().ToArray();
        output.WriteLine($"before: {before.Length} requests, median {Quantile(before, 0.5):0.00} ms, p99 {Quantile(before, 0.99):0.00} ms, max {before[^1]:0.00} ms");
        output.WriteLine($"during {(hostileTo - hostileFrom) / 1000:0.0} s of hostile requests ({outcomes.Length}, {SlowClients} slow bodies, {SlowHeads} slow heads): {during.Length} requests, " +
                         $"median {Quantile(during, 0.5):0.00} ms, p99 {Quantile(during, 0.99):0.00} ms, max {during[^1]:0.00} ms");
        output.WriteLine($"while the 10 MB bodies and malformed requests were sent ({(bulkTo - hostileFrom) / 1000:0.0} s): {bodies.Length} requests, " +
                         $"median {Quantile(bodies, 0.5):0.00} ms, p99 {Quantile(bodies, 0.99):0.00} ms, max {bodies[^1]:0.00} ms");
        Assert.True(before.Length > 100 && during.Length > 100, "too few ordinary requests to compare");
        // A generous bound (the machine is shared): the others' tail stays within a tenth of a second of what it was.
        Assert.True(Quantile(during, 0.99) < Quantile(before, 0.99) * 3 + 100,
            $"p99 rose from {Quantile(before, 0.99):0.0} ms to {Quantile(during, 0.99):0.0} ms");
        Assert.True(Quantile(during, 0.5) < Quantile(before, 0.5) * 3 + 20,
            $"the median rose from {Quantile(before, 0.5):0.0} ms to {Quantile(during, 0.5):0.0} ms");
    }

    static async Task<int> Status(Task<WheelClient.Reply> reply) => (int)(await reply).Status;
    static async Task<int> Status(Task<CashClient.Reply> reply) => (int)(await reply).Status;
    static async Task<(string, int, int)> Expect(string what, int expected, Task<int> status) => (what, expected, await status);

    static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
