/*
 * Starts two servers, or one after another, on the same database and drives them as a browser
 * would, to check that sign-in state lives in the database and not in one process. Each test hands
 * one settings object to its servers, and its browsers share one cookie container, so a session
 * made through one server is presented to the other. Signing in goes through one helper that
 * remembers the operator's second-factor secret and the last code used. The clock is moved by hand
 * to end sessions and lockouts. A last table of cases checks where the console's address leads
 * with and without an operator.
 */
using System.Net;
using System.Text.RegularExpressions;
using BlockPuzzle.Servers.OperatorConsole;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;

namespace BlockPuzzle.Servers.Tests.Console;

/// <summary>
/// Each inherits all the tests below and runs them on its own database.
/// </summary>
public sealed class ConsoleSharedStateOnSqliteTests() : ConsoleSharedStateTests(DatabaseProvider.Sqlite);
public sealed class ConsoleSharedStateOnPostgresTests() : ConsoleSharedStateTests(DatabaseProvider.Postgres);

/// <summary>
/// Two server processes on one database, as behind a load balancer: a sign-in on one is one on the other, it outlives
/// a restart, and the lockout is one count for both, however many wrong passwords arrive at once.
/// </summary>
public abstract class ConsoleSharedStateTests(DatabaseProvider provider) : ServerTestBase(provider)
{
    const string Operator = "alice", Password = "a long password";

    // Cookies, as a browser keeps them, belong to the host and not its port: both servers see the same ones.
    readonly CookieContainer _cookies = new();

    /// <summary>
    /// Call it once in a test and give the result to both servers: each call hashes the password
    /// anew with another salt. Five failures lock the operator out for 10 minutes unless a test
    /// says otherwise.
    /// </summary>
    ConsoleSettings Settings(int maxFailed = 5) => new()
    {
        Operators = { new ConsoleOperator { Name = Operator, PasswordHash = ConsolePassword.Hash(Password, 1000) } },
        MaxFailedSignIns = maxFailed, LockoutMinutes = 10,
    };

    /// <summary>
    /// The clock is moved only when it is over a minute behind the real time. A second start in the
    /// same test therefore leaves it alone, and so does a start after the test has advanced it.
    /// </summary>
    ReferenceServerHandle Start(ConsoleSettings console)
    {
        // The cookies' expiry is the servers' time: the test's clock starts at the browser's.
        if (Clock.GetUtcNow() < DateTimeOffset.UtcNow.AddMinutes(-1)) Clock.Advance(DateTimeOffset.UtcNow - Clock.GetUtcNow());
        var options = Db.ServerOptions();
        options.Clock = Clock;
        options.LoggerProvider = Logs;
        options.ConsoleSettings = console;
        return Own(ReferenceServers.Start(options));
    }

    HttpClient Browser(ReferenceServerHandle server) => Own(ConsoleSignIn.Browser(server.BaseUri, _cookies));

    ConsoleSignIn _signIn;
    /// <summary>
    /// Made on first use, because a field's initializer cannot read `Clock`. One is kept for the
    /// whole test: it holds the secret read from the setup page, which later sign-ins need for
    /// their codes.
    /// </summary>
    ConsoleSignIn Signer => _signIn ??= new ConsoleSignIn(Clock);

    static string FormToken(string html)
    {
        var m = Regex.Match(html, "name=\"form_token\" value=\"([^\"]+)\"");
        Assert.True(m.Success, "no form token in the page");
        return m.Groups[1].Value;
    }

    static Task<HttpResponseMessage> Post(HttpClient http, string path, Dictionary<string, string> fields) => http.PostAsync(path, new FormUrlEncodedContent(fields));

    /// <summary>Takes the sign-in form from <paramref name="formFrom"/> and sends it to <paramref name="postTo"/>.</summary>
    Task<HttpResponseMessage> SignIn(HttpClient formFrom, HttpClient postTo, string password = Password) => Signer.SignIn(formFrom, postTo, Operator, password);

    /// <summary>
    /// Throws unless there is exactly one such cookie, so it also checks that the sign-in left a
    /// single session.
    /// </summary>
    string SessionToken() => _cookies.GetAllCookies().Single(c => c.Name == ConsoleAuth.SessionCookie).Value;

    [SkippableFact]
    public async Task ASignInOnOneServerIsOneOnTheOtherUntilSignedOutOnEither()
    {
        var settings = Settings();
        using var a = Browser(Start(settings));
        using var b = Browser(Start(settings));
        Assert.Equal(HttpStatusCode.Redirect, (await SignIn(a, b)).StatusCode); // the sign-in form of one, posted to the other

        // A page drawn by one server carries a form token the other takes.
        var token = FormToken(await b.GetStringAsync("console/withdrawals"));
        var config = await a.GetStringAsync("console/config");
        // The form token goes with the session and not with the server that drew the page, or a
        // form from one would be refused by the other.
        Assert.Equal(token, FormToken(config));
        var served = await a.GetStringAsync("config/gameconfig");
        var changed = served.Replace("\"labelRatio\": 50", "\"labelRatio\": 49");
        // Makes sure the text to replace was found. Otherwise the document would be posted
        // unchanged and the test would fail later with less to go by.
        Assert.NotEqual(served, changed);
        Assert.Equal(HttpStatusCode.Redirect, (await Post(b, "console/config", new() { ["document"] = changed, ["form_token"] = token })).StatusCode);
        // Saved through one server, read from the other: the configuration is shared as the
        // session is.
        Assert.Contains("\"labelRatio\": 49", await a.GetStringAsync("config/gameconfig"));
        // The session is good here and only the end of the token is altered, so the refusal comes
        // from the token check.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(a, "console/config", new() { ["document"] = changed, ["form_token"] = token[..^2] + "xx" })).StatusCode);

        // Signed out on one, the session is over on both, even for a browser that kept its cookie.
        var session = SessionToken();
        Assert.Equal(HttpStatusCode.Redirect, (await Post(a, "console/signout", new() { ["form_token"] = token })).StatusCode);
        Assert.DoesNotContain(_cookies.GetAllCookies(), c => c.Name == ConsoleAuth.SessionCookie && !c.Expired);
        // Puts the old cookie back by hand, as a browser that ignored its removal would send it.
        // Both servers must now refuse it because the session itself is gone.
        _cookies.Add(a.BaseAddress!, new Cookie(ConsoleAuth.SessionCookie, session, "/console"));
        foreach (var http in new[] { a, b })
        {
            var page = await http.GetAsync("console/withdrawals");
            Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
            Assert.EndsWith("/console/signin", page.Headers.Location!.ToString());
        }
        // Signing out deletes the row and does not just mark it.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_sessions"));
    }

    [SkippableFact]
    public async Task ASessionOutlivesARestartAndTheDatabaseKeepsOnlyItsHash()
    {
        var settings = Settings();
        var first = Start(settings);
        var a = Browser(first);
        Assert.Equal(HttpStatusCode.Redirect, (await SignIn(a, a)).StatusCode);
        var token = FormToken(await a.GetStringAsync("console/players"));
        var session = SessionToken();
        // The first server is stopped before the next one starts, so nothing it held in memory can
        // help the session along.
        first.Dispose();

        using var again = Browser(Start(settings));
        Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("console/players")).StatusCode);
        // The form token is the same after the restart too, although the database does not hold
        // it, as checked below.
        Assert.Equal(token, FormToken(await again.GetStringAsync("console/wheel")));

        var rows = Db.DumpAllRows();
        // Finding the hash proves that the dump includes the session's row. Without that, the two
        // absence checks after it would prove little.
        Assert.Contains(ConsoleSessions.StoredHash(session), rows);
        Assert.DoesNotContain(session, rows);
        Assert.DoesNotContain(token, rows);

        // A session ends at its time on every server, whatever the cookie says.
        Clock.Advance(TimeSpan.FromMinutes(settings.SessionMinutes + 1));
        Assert.Equal(HttpStatusCode.Redirect, (await again.GetAsync("console/players")).StatusCode);
    }

    [SkippableFact]
    public async Task TwoHundredWrongPasswordsAtOnceGetFiveCheckedThenBothServersRefuse()
    {
        var settings = Settings(maxFailed: 5);
        var one = Start(settings);
        var two = Start(settings);
        using var a = Browser(one);
        using var b = Browser(two);
        var token = FormToken(await a.GetStringAsync("console/signin"));
        // The attempts send the form's token twice, as the cookie and as the field, the way a
        // browser would after loading the form.
        var cookie = $"{ConsoleAuth.SignInCookie}={token}";

        // 200 requests with the same sign-in form, half to each server, all at once.
        var servers = new[] { one, two };
        // Cookies are off in the handler so that the Cookie header written by hand is sent, and
        // redirects are not followed so that each status is the sign-in's own.
        using var raw = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false });
        // A gate: attempts that have started wait here until all 200 have been queued, so that
        // they arrive together.
        using var go = new ManualResetEventSlim();
        // Even attempts go to the first server and odd ones to the second, 100 each. `ToArray`
        // creates the tasks now, as a lazy query would create none before the gate opens.
        var attempts = Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
        {
            go.Wait();
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(servers[i % 2].BaseUri, "console/signin"))
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["form_token"] = token, ["operator"] = Operator, ["password"] = "guess " + i }),
            };
            request.Headers.Add("Cookie", cookie);
            request.Headers.Add("Origin", servers[i % 2].BaseUri.GetLeftPart(UriPartial.Authority));
            using var response = await raw.SendAsync(request);
            return response.StatusCode;
        })).ToArray();
        go.Set();
        var statuses = await Task.WhenAll(attempts);

        // The limit holds for the sum of both servers. A count kept in each process would let
        // through 5 on each, 10 in all.
        Assert.Equal(5, one.Console.Auth.PasswordChecks + two.Console.Auth.PasswordChecks);
        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        // 5 checked and 195 turned away make up the 200, so no attempt ended in another way.
        Assert.Equal(195, statuses.Count(s => s == (HttpStatusCode)429));
        foreach (var http in new[] { a, b }) // locked on both, the right password too, and it was not checked
            Assert.Equal((HttpStatusCode)429, (await SignIn(http, http)).StatusCode);
        // Still 5 after two sign-ins with the right password: the lockout is looked at before the
        // password is hashed.
        Assert.Equal(5, one.Console.Auth.PasswordChecks + two.Console.Auth.PasswordChecks);

        // One minute past the lockout of 10. The sign-in that follows again uses one server's form
        // on the other.
        Clock.Advance(TimeSpan.FromMinutes(settings.LockoutMinutes + 1));
        Assert.Equal(HttpStatusCode.Redirect, (await SignIn(b, a)).StatusCode);
        // Once the operator is in again, no failures are left, so the next wrong password starts
        // from zero.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_signin_failures"));
    }

    /// <summary>
    /// Each address is tried with and without its trailing slash. Without an operator nobody can
    /// sign in, so no case combines the two, and even the sign-in page answers 404 with the same
    /// hint.
    /// </summary>
    public static TheoryData<string, bool, bool, HttpStatusCode, string> Homes => new()
    {
        // path, an operator set, signed in: status, where it leads (or what the page says)
        { "console", true, false, HttpStatusCode.Redirect, "/console/signin" },
        { "console/", true, false, HttpStatusCode.Redirect, "/console/signin" },
        { "console", true, true, HttpStatusCode.Redirect, "/console/players" },
        { "console/", true, true, HttpStatusCode.Redirect, "/console/players" },
        { "console", false, false, HttpStatusCode.OK, "console-password NAME" },
        { "console/", false, false, HttpStatusCode.OK, "console-password NAME" },
        { "console/signin", false, false, HttpStatusCode.NotFound, "console-password NAME" },
    };

    [SkippableTheory]
    [MemberData(nameof(Homes))]
    public async Task TheConsolesAddressLeadsToTheSignInOrSaysHowToSetAnOperator(string path, bool anOperator, bool signedIn, HttpStatusCode status, string expected)
    {
        // Settings without operators turn the console's pages into the hint on how to set one.
        var server = Start(anOperator ? Settings() : new ConsoleSettings());
        using var http = Browser(server);
        if (signedIn) Assert.Equal(HttpStatusCode.Redirect, (await SignIn(http, http)).StatusCode);
        var response = await http.GetAsync(path);
        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.Redirect) Assert.EndsWith(expected, response.Headers.Location!.ToString());
        else
        {
            Assert.Contains(expected, await response.Content.ReadAsStringAsync());
            Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType!.ToString());
            Assert.Equal("no-store", response.Headers.CacheControl!.ToString());
        }
        // The hint is also written to the server's log, for someone who starts the server and
        // never opens the page.
        if (!anOperator) Assert.Contains("console-password NAME", Logs.Text);
    }
}
