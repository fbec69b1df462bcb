/*
 * Checks the headers the game's clients add to their requests and what those clients do with a
 * redirect, against servers running in the test process. The first two tests play through a
 * RedPacketKit and read the requests its Peer recorded. The redirect test runs one client per case
 * against a pair of loopback servers, one redirecting to the other, and then looks at the second
 * server's count and at the client's log. Preferences, the world and Log.Console are shared by the
 * whole process, so the class belongs to the "World" collection, whose tests do not run in
 * parallel with each other.
 */
using System.Text;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.redpacket;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using vuko;

namespace BlockPuzzle.Game.Tests.network;

/// <summary>
/// What the game's clients carry beyond the written protocol, and what they refuse: the device secret a login gave,
/// a withdrawal attempt's key, and no redirect followed on any path.
/// </summary>
[Collection("World")]
public class ClientTrustTests
{
    const string Secret = "c2EgutX2PP9tXARjqUDrKAR0zCNnCXEmSrF6EMN3VYh";

    [Theory]
    [InlineData(Secret)]
    [InlineData(null)] // a server of the written protocol gives none, and is sent none
    public void ASecretTheLoginGaveGoesWithEveryLaterRequestAndNoneIsSentBeforeOrWithoutOne(string given)
    {
        using var kit = new RedPacketKit(peer: p => p.SecretToGive = given);
        new CGLookAd(-1).SendMessage(5000);
        kit.Red.RequestCashRecord();
        kit.Until(() => kit.Peer.Count("look/ad/v2") == 1 && kit.Peer.Count("cash/record/v2") == 2, "the requests after the login");
        var requests = kit.Peer.Requests;
        Assert.False(requests[0].Headers.ContainsKey(DeviceSecret.Header)); // the first login has none to send
        // A missing header reads as null, so one assertion serves both cases: with null given,
        // even an empty header would fail it.
        foreach (var r in requests.Skip(1))
            Assert.Equal(given, r.Headers.TryGetValue(DeviceSecret.Header, out var sent) ? sent : null);
        Assert.Equal(given, DeviceSecret.Stored);
        // The secret must not turn up in the kit's messages; the null case is left out because
        // Contains(null) throws.
        if (given != null) Assert.DoesNotContain(kit.Messages(), m => m.Contains(given));
    }

    [Fact]
    public void AWithdrawalAttemptKeepsItsKeyAcrossAResendAndARestartUntilTheServerAnswers()
    {
        using var kit = new RedPacketKit(peer: p =>
        {
            p.Balance = 120;
            p.Override["cash/trigger/v2"] = () => (500, ""); // no answer: the attempt stays open
        });
        void Submit(string name)
        {
            kit.Red.OpenCashTips();
            kit.Red.nameInput.Text = name;
            kit.Red.acountInput.Text = "wang.xm@example.com";
            kit.Red.phoneInput.Text = "13912345678";
            kit.Red.isHaveSub = false; // the form takes a submission again (after its failure toast)
            kit.Red.OnSubInfoHandle();
            kit.Step(10);
        }
        // The key sent with the n-th withdrawal request, counted from 0. ElementAt throws when
        // fewer were sent, so a submission the form swallowed fails here.
        string Key(int n) => kit.Peer.Requests.Where(r => r.Path == "cash/trigger/v2").ElementAt(n).Headers[WithdrawalKey.Header];
        Submit("王小明");
        Submit("王小明");
        Assert.Equal(Key(0), Key(1)); // the same attempt sent again
        Submit("王小红");
        Assert.NotEqual(Key(1), Key(2)); // other details: another attempt
        // One key is kept at a time: the third submission's has replaced the one the first two
        // shared.
        Assert.Equal(Key(2), Preferences.GetString(WithdrawalKey.PreferenceKey));

        // After a restart the kept key goes with the next submission, whatever it holds: the server decides.
        World.Create(1).Shutdown();
        // These details match none submitted above, yet the kept key comes back. Only after
        // Answered has removed it do the same three values get a different key.
        Assert.Equal(Key(2), WithdrawalKey.For("a", "b", "c"));
        WithdrawalKey.Answered();
        Assert.False(Preferences.HasKey(WithdrawalKey.PreferenceKey));
        Assert.NotEqual(Key(2), WithdrawalKey.For("a", "b", "c"));
    }

    /// <summary>A server that answers every request with a redirect to another, which counts what reaches it.</summary>
    sealed class Redirecting : IDisposable
    {
        readonly WebApplication _from, _to;
        /// <summary>
        /// Raised on the server's request threads and read from the test's, hence Interlocked and
        /// Volatile.
        /// </summary>
        int _reached;

        public Redirecting(int status)
        {
            // The target starts first: its port is known only once it listens, and the redirecting
            // server's answer is built from that address.
            _to = Start(_ => Interlocked.Increment(ref _reached));
            Target = Address(_to) + "/elsewhere";
            _from = Start(http =>
            {
                http.Response.StatusCode = status;
                // The query holds two marker words the test later searches the log for; Target
                // itself stays without them.
                http.Response.Headers.Location = Target + "?token=carried-along&udid=someone";
            });
            Url = Address(_from);
        }

        public string Url { get; }
        public string Target { get; }
        public int Reached => Volatile.Read(ref _reached);

        static WebApplication Start(Action<HttpContext> answer)
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system pick a free one, so servers of several tests cannot collide;
            // Address reads the real port after the start.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.Run(http =>
            {
                answer(http);
                return Task.CompletedTask;
            });
            app.StartAsync().GetAwaiter().GetResult();
            return app;
        }

        static string Address(WebApplication app) => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');

        public void Dispose()
        {
            foreach (var app in new[] { _from, _to }) app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// 307 and 308 ask for the same method and body to be repeated, while after a 302 a POST
    /// usually becomes a GET; a client that followed either would reach the target.
    /// </summary>
    public static TheoryData<string, int> Paths => new()
    {
        { "cash", 307 }, { "cash", 302 }, { "wheel", 307 }, { "configuration", 302 }, { "configuration", 308 }, { "upload", 307 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task NoClientFollowsARedirectAndItsLogNamesTheTargetWithoutItsQuery(string client, int status)
    {
        using var server = new Redirecting(status);
        var lines = new List<string>();
        // Log callbacks may come from other threads than the test's, so adding to the list is
        // locked.
        void Line(string l) { lock (lines) lines.Add(l); }
        var body = Encoding.UTF8.GetBytes("{\"aliPayAccount\":\"acct\"}\0\0\0\0");
        switch (client)
        {
            case "cash":
            {
                int answered = 0;
                // answered stays 0 if the callback never runs, so the comparison below also proves
                // that the redirect's own status was reported.
                var request = new HTTPRequest(server.Url + "/cash/cash/trigger/v2", "POST", 5000, r => answered = r.StatusCode) { postBytes = body, log = (_, l) => Line(l) };
                request.headers["deviceudid"] = "the-device";
                await request.Start();
                Assert.Equal(status, answered);
                break;
            }
            case "wheel":
            {
                int answered = 0;
                // toMainThread drops whatever it is handed, so the status arrives only if the
                // callback runs without it.
                var request = new PhoneWheel.Net.PhoneWheelHTTPRequest(server.Url + "/cash/exchange", "POST", 5000, r => answered = r.StatusCode)
                {
                    log = (_, l) => Line(l), toMainThread = _ => { },
                };
                request.SetPostBytes(body);
                request.Start();
                await request.Completion;
                Assert.Equal(status, answered);
                break;
            }
            case "configuration":
            {
                var request = VukoGames.Config.RemoteTextRequest.Get(server.Url + "/config/gameconfig?v=1", TimeSpan.FromSeconds(5));
                // This client is polled for completion; the ten-second limit lies beyond its own
                // five-second timeout, so a timed-out request still ends as done.
                for (var waited = System.Diagnostics.Stopwatch.StartNew(); !request.IsDone && waited.Elapsed < TimeSpan.FromSeconds(10);) await Task.Delay(10);
                Assert.True(request.IsDone);
                Assert.Equal("", request.Text);
                // No log callback is passed here: the error text is what gets searched for the
                // target.
                Line(request.Error);
                break;
            }
            case "upload":
            {
                var console = new StringWriter();
                // Log.Console is static, so the writer is swapped in just for this request and put
                // back in the finally, even when an assertion or the wait throws.
                var saved = Log.Console;
                Log.Console = console;
                try
                {
                    var done = new TaskCompletionSource<int>();
                    Assert.True(new VukoGames.Net.HTTPRequest(server.Url + "/event", "POST", 5000, body, (s, _) => done.TrySetResult(s)).Start());
                    Assert.Equal(status, await done.Task.WaitAsync(TimeSpan.FromSeconds(10)));
                }
                finally { Log.Console = saved; }
                Line(console.ToString());
                break;
            }
        }
        Assert.Equal(0, server.Reached); // nothing went to the target: no body, no device header, no payout detail
        var text = string.Join("\n", lines);
        // Target includes port and path, so a log line naming only the host would not pass.
        Assert.Contains(server.Target, text);
        Assert.DoesNotContain("carried-along", text);
        Assert.DoesNotContain("someone", text);
    }
}
