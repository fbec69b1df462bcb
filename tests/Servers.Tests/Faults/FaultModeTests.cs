/*
 * Starts a real server for each fault test, sends it HTTP requests and compares what the client
 * sees with the server's own fault counts. Start supplies a fixed seed, a short hold and cash
 * settings without waits, and Always builds a rule with one kind at full share. The tests check
 * each kind's visible answer, a write that survives a lost reply, and draws that repeat per path.
 * The settings test needs no server and works on a temporary folder.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Faults;
using BlockPuzzle.Servers.Tests.Fixtures;

namespace BlockPuzzle.Servers.Tests.Faults;

/// <summary>The servers' fault mode through the real pipeline: what each kind sends, served-first writes, seeded draws.</summary>
public class FaultModeTests
{
    /// <summary>
    /// Removes the waits and fixes the packet at 100 cents, so one grant and one open give a
    /// balance that can be asserted exactly.
    /// </summary>
    static readonly CashSettings Generous = new()
    {
        WithdrawalThreshold = 1, MinGrantIntervalSeconds = 0, MinCheckIntervalSeconds = 0, DailyPacketCap = 100_000,
        FirstPacketPercent = 100, PacketSpreadPercent = 0, MinPacketCents = 100,
    };

    /// <summary>
    /// Port 0 lets the system pick a free port. The one-second hold is what the elapsed-time check
    /// for Timeout measures against.
    /// </summary>
    static ReferenceServerHandle Start(params FaultRule[] rules) => ReferenceServers.Start(new ReferenceServerOptions
    {
        Url = "http://127.0.0.1:0",
        CashSettings = Generous,
        Faults = new FaultSettings { Seed = 7, HoldSeconds = 1, Rules = rules.ToList() },
    });

    static FaultRule Always(string path, FaultKind kind, double servedFirst = 0, int limit = 0) =>
        new() { Path = path, Shares = new() { [kind] = 1 }, ServedFirst = servedFirst, Limit = limit };

    /// <summary>
    /// The third column is a prefix of the result text: "200 json redMoney" also accepts more keys
    /// after redMoney, so these rows depend on the order in which keys are sent.
    /// </summary>
    public static TheoryData<FaultKind, string, string> Kinds => new()
    {
        // kind, path, what the client gets: a status and a description of the body, or "failed" for no answer.
        { FaultKind.Status500, "look/ad/v2", "500" },
        { FaultKind.Close, "look/ad/v2", "failed" },
        { FaultKind.Timeout, "look/ad/v2", "failed" },
        { FaultKind.MalformedJson, "look/ad/v2", "200 not json" },
        { FaultKind.TruncatedJson, "cash/v2", "200 not json" },
        { FaultKind.Oversized, "look/ad/v2", "200 10 MB" },
        { FaultKind.Tip, "look/ad/v2", "200 TIPS:" },
        { FaultKind.Tip, "draw/info/list", "200 TIP:" },
        { FaultKind.OtherType, "look/ad/v2", "200 json redMoney" },
        { FaultKind.OtherType, "cash/record/v2", "200 json id" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task EachKindAnswersAsItSaysAndIsCounted(FaultKind kind, string path, string expected)
    {
        using var server = Start(Always("/cash/" + path, kind));
        using var client = new CashClient(server, Guid.NewGuid() + "-1700000000000");
        // Must outlast the one-second hold: a client timeout throws TaskCanceledException, which
        // the catch below does not turn into "failed".
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var started = DateTime.UtcNow;
        string got;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.CashBaseUrl + "/" + path) { Content = new ByteArrayContent(CashClient.Frame("{}")) };
            request.Headers.TryAddWithoutValidation("deviceudid", client.DeviceUdid);
            request.Headers.TryAddWithoutValidation("gamePackage", client.GamePackage);
            using var response = await http.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            var text = Encoding.UTF8.GetString(bytes);
            got = ((int)response.StatusCode).ToString();
            if (response.StatusCode == HttpStatusCode.OK)
            {
                // Size is tested first, so a 10 MB body is not handed to the JSON parser. The two
                // tip markers cannot be confused, since "TIPS:" and "TIP:" differ at the fourth
                // character.
                if (bytes.Length >= FaultInjector.OversizedBytes) got += " 10 MB";
                else if (text.StartsWith("TIPS:")) got += " TIPS:";
                else if (text.StartsWith("TIP:")) got += " TIP:";
                else
                {
                    try
                    {
                        using var doc = JsonDocument.Parse(text);
                        got += " json " + string.Join(",", doc.RootElement.EnumerateObject().Select(p => p.Name));
                    }
                    catch (JsonException) { got += " not json"; }
                }
            }
        }
        catch (HttpRequestException) { got = "failed"; }

        Assert.StartsWith(expected, got);
        Assert.Equal(1, server.Faults.Counts[kind]);
        Assert.Equal(1, server.Faults.Total);
        // The 0.9 leaves room for a timer that fires slightly before the full second.
        if (kind == FaultKind.Timeout) Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.9), "held for the hold time");
    }

    [Fact]
    public async Task AServedFirstFaultCommitsTheWriteAndLosesOnlyTheAnswer()
    {
        // Only the open request matches this path, so the login and the look are answered
        // normally. The first "cash" is the service prefix, the second belongs to the route.
        using var server = Start(Always("/cash/cash/v2", FaultKind.Close, servedFirst: 1, limit: 1));
        using var client = new CashClient(server, Guid.NewGuid() + "-1700000000000");
        await client.Login();
        Assert.True((await client.LookAd()).Bool("hasRedPacket"));
        await Assert.ThrowsAsync<HttpRequestException>(client.Open);
        // The packet was opened before the connection closed: the next login reports its money.
        Assert.Equal(100, (await client.Login()).Cents("sumCash"));
        Assert.Equal(1, server.Faults.Counts[FaultKind.Close]);
    }

    [Fact]
    public async Task TheSameSeedFaultsTheSameRequestsOfAPathWhateverOtherPathsDo()
    {
        // Each run starts a fresh server with the same seed, so the draws begin again.
        async Task<string> Pattern(bool otherTraffic)
        {
            using var server = Start(new FaultRule { Path = "/cash/*", Shares = new() { [FaultKind.Status500] = 0.3 } });
            using var client = new CashClient(server, Guid.NewGuid() + "-1700000000000");
            var seen = new StringBuilder();
            for (int i = 0; i < 40; i++)
            {
                // Sends 14 extra requests (i = 0, 3, ... 39) to another path under the same rule.
                // If the paths shared one sequence of draws, these would shift the pattern and
                // break the comparison.
                if (otherTraffic && i % 3 == 0) await client.Record();
                seen.Append((await client.Post("look/ad/v2", "{\"currentPassedID\":-1}")).Status == HttpStatusCode.InternalServerError ? 'x' : '.');
            }
            return seen.ToString();
        }
        var first = await Pattern(false);
        Assert.Equal(first, await Pattern(true));
        // Rules out a run with no faults or nothing but faults, where two equal patterns would
        // prove little.
        Assert.InRange(first.Count(c => c == 'x'), 4, 22); // about 30 % of 40
    }

    [Fact]
    public void SettingsReadFromAFileAndBadOnesAreRefused()
    {
        var dir = Directory.CreateTempSubdirectory("bp-faults-").FullName;
        try
        {
            var file = Path.Combine(dir, FaultSettings.FileName);
            File.WriteAllText(file, """{ "seed": 3, "rules": [ { "path": "/cash/*", "shares": { "Timeout": 0.1, "OtherType": 0.2 }, "limit": 5 } ] }""");
            var s = FaultSettings.LoadIfPresent(null, dir);
            Assert.Equal((3, 0.2, 5), (s.Seed, s.Rules[0].Shares[FaultKind.OtherType], s.Rules[0].Limit));
            // A folder without the settings file gives null, not an exception.
            Assert.Null(FaultSettings.LoadIfPresent(null, Path.Combine(dir, "none")));
            // These shares add up to 1.4, more than the whole of one draw, so loading must throw.
            File.WriteAllText(file, """{ "rules": [ { "path": "*", "shares": { "Close": 0.7, "Status500": 0.7 } } ] }""");
            Assert.Throws<InvalidOperationException>(() => FaultSettings.Load(file));
            // An unknown kind name must stop the load and not be skipped.
            File.WriteAllText(file, """{ "rules": [ { "path": "*", "shares": { "Explode": 0.1 } } ] }""");
            Assert.Throws<InvalidOperationException>(() => FaultSettings.Load(file));
        }
        finally { Directory.Delete(dir, true); }
    }
}
