/*
 * Checks the operator console's front door over HTTP: the password and second-factor steps, the
 * session cookie, the lockout, the form token and the rule on remote addresses. A test starts a
 * server with OneOperator's settings, opens a Browser on it and signs in, either through SignIn in
 * one go or step by step. Start has to come before the sign-in, because it moves the shared Clock
 * to real time before cookies are issued. Later jumps of that Clock make sessions and lockouts run
 * out without waiting. The address test needs no server and asks ConsoleAuth.Reachable directly.
 */
using System.Net;
using System.Text.RegularExpressions;
using BlockPuzzle.Servers.OperatorConsole;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;
using Microsoft.AspNetCore.Http;

namespace BlockPuzzle.Servers.Tests.Console;

/// <summary>Who reaches the console: the sign-in, its cookie, its lockout and its end, and the console switched off.</summary>
public sealed class ConsoleAccessTests() : ServerTestBase(DatabaseProvider.Sqlite)
{
    const string Operator = "alice", Password = "a long password";
    ConsoleSignIn _signIn;
    /// <summary>
    /// Created on first use and then kept, with the same Clock the server runs on, so that the
    /// codes it gives fit the server's time.
    /// </summary>
    ConsoleSignIn Signer => _signIn ??= new ConsoleSignIn(Clock);

    ReferenceServerHandle Start(ConsoleSettings console)
    {
        // The cookies' expiry is the servers' time: the test's clock starts at the browser's.
        Clock.Advance(DateTimeOffset.UtcNow - Clock.GetUtcNow());
        // The server shares this Clock object, so a later Advance moves its session and lockout
        // times too; Logs is the sink the tests search for passwords.
        var options = Db.ServerOptions();
        options.Clock = Clock;
        options.LoggerProvider = Logs;
        options.ConsoleSettings = console;
        return Own(ReferenceServers.Start(options));
    }

    /// <summary>
    /// The limits are small so that a test can cross them in a few steps: three failures lock, 11
    /// minutes outlast the lockout and 31 minutes outlast the session.
    /// </summary>
    static ConsoleSettings OneOperator() => new()
    {
        Operators = { new ConsoleOperator { Name = Operator, PasswordHash = ConsolePassword.Hash(Password, 1000) } },
        MaxFailedSignIns = 3, LockoutMinutes = 10, SessionMinutes = 30,
    };

    /// <summary>
    /// The client does not follow redirects, which is what lets the tests assert on the Redirect
    /// status and its Location.
    /// </summary>
    HttpClient Browser(ReferenceServerHandle server) => Own(ConsoleSignIn.Browser(server.BaseUri));

    /// <summary>
    /// Runs the whole sign-in in one call: Redirect means it went through, 401 a wrong password,
    /// 429 a lockout.
    /// </summary>
    Task<HttpResponseMessage> SignIn(HttpClient http, string name, string password) => Signer.SignIn(http, http, name, password);

    [Fact]
    public async Task TheSessionCookieIsHttpOnlyStrictUnderConsoleAndEndsWithTheSession()
    {
        var server = Start(OneOperator());
        using var http = Browser(server);
        // Gives the password only, so that the cookie and the half signed-in state can be looked
        // at before the second factor.
        var response = await ConsoleSignIn.Password(http, http, Operator, Password);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.EndsWith("/console/second-factor", response.Headers.Location!.ToString());
        // Single fails both when the session cookie is missing and when it is set twice.
        var cookie = response.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(ConsoleAuth.SessionCookie + "="));
        Assert.Contains("httponly", cookie.ToLowerInvariant());
        Assert.Contains("samesite=strict", cookie.ToLowerInvariant());
        Assert.Contains("path=/console", cookie.ToLowerInvariant());
        // The expiry is measured against the test's Clock; with SessionMinutes at 30, a minute
        // either way absorbs rounding and the time the request takes.
        var expires = DateTimeOffset.Parse(Regex.Match(cookie, "expires=([^;]+)", RegexOptions.IgnoreCase).Groups[1].Value);
        Assert.InRange((expires - Clock.GetUtcNow()).TotalMinutes, 29, 31);
        // Until the second factor is given, the pages lead to it.
        Assert.EndsWith("/console/second-factor", (await http.GetAsync("console/withdrawals")).Headers.Location!.ToString());
        Assert.Equal(HttpStatusCode.Redirect, (await Signer.SecondFactor(http, Operator)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("console/withdrawals")).StatusCode);
        Clock.Advance(TimeSpan.FromMinutes(31)); // the session is over, whatever the browser keeps
        var after = await http.GetAsync("console/withdrawals");
        Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
        Assert.EndsWith("/console/signin", after.Headers.Location!.ToString());
    }

    [Fact]
    public async Task WrongPasswordsInARowLockSignInsOutForAWhile()
    {
        var server = Start(OneOperator());
        using var http = Browser(server);
        // The third wrong guess reaches MaxFailedSignIns but is itself still answered 401; the
        // lock shows from the next attempt on.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(http, Operator, "guess " + i)).StatusCode);
        // Locked: even the right password is refused, and a name that does not exist tells nothing more.
        Assert.Equal((HttpStatusCode)429, (await SignIn(http, Operator, Password)).StatusCode);
        Assert.Equal((HttpStatusCode)429, (await SignIn(http, "mallory", Password)).StatusCode);
        // Eleven minutes outlast the ten of LockoutMinutes, so the same password that was just
        // refused works again.
        Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.Redirect, (await SignIn(http, Operator, Password)).StatusCode);
        Assert.DoesNotContain(Password, Logs.Text);
        Assert.DoesNotContain("guess 0", Logs.Text);
    }

    [Theory]
    [InlineData("127.0.0.1", false, true)]
    [InlineData("::1", false, true)]
    [InlineData("::ffff:127.0.0.1", false, true)]
    [InlineData("192.168.1.20", false, false)]
    [InlineData("::ffff:192.168.1.20", false, false)]
    [InlineData("192.168.1.20", true, true)]
    public void OnlyThisMachineReachesTheConsoleUnlessAllowed(string address, bool allowRemote, bool reachable)
    {
        var settings = OneOperator();
        settings.AllowRemote = allowRemote;
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = IPAddress.Parse(address);
        // Only the connection's address counts (a proxy the servers trust sets it): a header claims nothing.
        http.Request.Headers["X-Forwarded-For"] = reachable ? "203.0.113.9" : "127.0.0.1";
        Assert.Equal(reachable, ConsoleAuth.Reachable(settings, http));
    }

    [Fact]
    public async Task TheLockoutCountsTheConnectionsAddressNotAForwardedHeader()
    {
        var server = Start(OneOperator());
        using var http = Browser(server);
        // Wrong passwords under other names, each claiming another address, lock out the one they came from.
        for (int i = 0; i < 3; i++)
        {
            // The sign-in form has a token of its own, read from the page before each post;
            // without it the post could be refused for the token and not for the password.
            var page = await http.GetStringAsync("console/signin");
            Assert.NotNull(page);
            var token = Regex.Match(page, "name=\"form_token\" value=\"([^\"]+)\"").Groups[1].Value;
            // Built by hand because the request needs an extra header that SignIn has no parameter
            // for.
            using var request = new HttpRequestMessage(HttpMethod.Post, "console/signin")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["form_token"] = token, ["operator"] = "guess" + i, ["password"] = "wrong" }),
            };
            request.Headers.Add("X-Forwarded-For", $"198.51.100.{i + 1}");
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(request)).StatusCode);
        }
        // The operator has no failures under this name, and the password is right, so the 429 can
        // only come from the address the three guesses shared.
        Assert.Equal((HttpStatusCode)429, (await SignIn(http, Operator, Password)).StatusCode);
    }

    [Fact]
    public async Task PagesAndFormsNeedTheSessionAndItsFormToken()
    {
        var server = Start(OneOperator());
        using var stranger = Browser(server);
        var page = await stranger.GetAsync("console/config");
        Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
        var form = new Dictionary<string, string> { ["document"] = "{}", ["form_token"] = "x" };
        // A form posted without a session is refused outright, whereas a page asked for without
        // one redirects.
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.PostAsync("console/config", new FormUrlEncodedContent(form))).StatusCode);

        using var http = Browser(server);
        // The Clock stands still from here on, so the second factor stays fresh and the forms
        // below carry no step-up field.
        await SignIn(http, Operator, Password);
        var html = await http.GetStringAsync("console/config");
        var token = Regex.Match(html, "name=\"form_token\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.NotEmpty(token);
        // Another session's token, or none, is refused.
        Assert.Equal(HttpStatusCode.Forbidden, (await http.PostAsync("console/config", new FormUrlEncodedContent(new Dictionary<string, string> { ["document"] = "{}" }))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await http.PostAsync("console/config", new FormUrlEncodedContent(form))).StatusCode);
        var refused = await http.PostAsync("console/config", new FormUrlEncodedContent(new Dictionary<string, string> { ["document"] = "{}", ["form_token"] = token }));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode); // through the check, which refuses an empty document
        // The refused posts, including the one that got as far as the document check, must leave
        // no version behind.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_config_versions"));

        // The first change keeps the document served before it, so that it can be restored.
        var served = await http.GetStringAsync("config/gameconfig");
        var changed = served.Replace("\"labelRatio\": 50", "\"labelRatio\": 49");
        // Replace returns the text unchanged when it finds nothing, so this stops the test from
        // saving an identical document and proving nothing.
        Assert.NotEqual(served, changed);
        var saved = await http.PostAsync("console/config", new FormUrlEncodedContent(new Dictionary<string, string> { ["document"] = changed, ["form_token"] = token }));
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        Assert.Equal(2, Count("SELECT COUNT(*) FROM console_config_versions"));
        Assert.Equal(1, Count($"SELECT COUNT(*) FROM console_config_versions WHERE operator = '{ConfigVersions.ServersName}' AND document LIKE '%\"labelRatio\": 50%'"));
        Assert.Contains("\"labelRatio\": 49", await http.GetStringAsync("config/gameconfig"));
        // The restore address takes a version's row id, here that of the document stored under the
        // servers' own name.
        long original = Count($"SELECT id FROM console_config_versions WHERE operator = '{ConfigVersions.ServersName}'");
        Assert.Equal(HttpStatusCode.Redirect, (await http.PostAsync($"console/config/{original}/restore", new FormUrlEncodedContent(new Dictionary<string, string> { ["form_token"] = token }))).StatusCode);
        Assert.Equal(served, await http.GetStringAsync("config/gameconfig"));
        using var db = Db.Open();
        Assert.Equal(Operator, db.Read(s => (string)s.Sql("SELECT operator FROM console_config_versions ORDER BY id DESC LIMIT 1").ExecuteScalar()));
    }
}
