/*
 * Tests the operator console of a running server on both SQLite and Postgres: second factor, fresh
 * factor for payouts and changes, form origin, session ends, recorded reveals, flagged players,
 * and pages that stay small under made-up names. Abstract classes hold the tests, and sealed ones
 * choose the database. An operator test typically calls Start, has a player make a pending order
 * through Withdrawal, gets a browser past both factors from SignedIn, and posts forms with that
 * session's token. Outcomes are read from the status, the note in the redirect and the rows in the
 * tables. Timed rules follow the shared Clock, which tests advance and do not wait for.
 */
using System.Net;
using System.Text.RegularExpressions;
using BlockPuzzle.Servers.OperatorConsole;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;

namespace BlockPuzzle.Servers.Tests.Console;

/// <summary>
/// xUnit does not run an abstract class, so the shared tests need one concrete class for each
/// database.
/// </summary>
public sealed class ConsoleOperatorOnSqliteTests() : ConsoleOperatorTests(DatabaseProvider.Sqlite);
/// <summary>
/// The inherited tests are SkippableFact or SkippableTheory, so one can end as skipped and not as
/// failed.
/// </summary>
public sealed class ConsoleOperatorOnPostgresTests() : ConsoleOperatorTests(DatabaseProvider.Postgres);

/// <summary>
/// The operator's sign-in as an admin page needs it (second factor, session limits, a fresh factor before paying or
/// changing, the form's origin) and the payout desk (reveals recorded, flagged players paid only with a reason).
/// </summary>
public abstract class ConsoleOperatorTests(DatabaseProvider provider) : ServerTestBase(provider)
{
    const string Operator = "alice", Password = "a long password";
    ConsoleSignIn _signIn;
    /// <summary>
    /// One signer serves all browsers of a test: the setup page shows an operator's secret only
    /// once, so a second signer could not work out codes for later sign-ins.
    /// </summary>
    ConsoleSignIn Signer => _signIn ??= new ConsoleSignIn(Clock);

    /// <summary>
    /// Offers two operators with the same password: one with the default rights, and "reader" with
    /// an empty list, who can look but not pay or reveal. The limits are staggered, StepUpMinutes 5
    /// below IdleMinutes 10 below SessionMinutes 60, so that a jump of 6 minutes makes the factor
    /// stale while the session lives on.
    /// </summary>
    static ConsoleSettings Settings(Action<ConsoleSettings> change = null)
    {
        var settings = new ConsoleSettings
        {
            Operators =
            {
                new ConsoleOperator { Name = Operator, PasswordHash = ConsolePassword.Hash(Password, 1000) },
                new ConsoleOperator { Name = "reader", PasswordHash = ConsolePassword.Hash(Password, 1000), Rights = new List<string>() },
            },
            MaxFailedSignIns = 4, LockoutMinutes = 10, SessionMinutes = 60, IdleMinutes = 10, StepUpMinutes = 5,
        };
        // Runs last, so a test can override any of the values above or add to them.
        change?.Invoke(settings);
        return settings;
    }

    ReferenceServerHandle Start(ConsoleSettings console)
    {
        // Moves the clock forward only when it is more than a minute behind real time; one that is
        // level or ahead stays where it is.
        if (Clock.GetUtcNow() < DateTimeOffset.UtcNow.AddMinutes(-1)) Clock.Advance(DateTimeOffset.UtcNow - Clock.GetUtcNow()); // cookies expire by the browser's time
        var options = Db.ServerOptions();
        // One-dollar packets bring a player to the 100 cents that Withdrawal collects and Pay
        // confirms by default.
        options.CashSettings = OneDollarPackets();
        options.Clock = Clock;
        options.LoggerProvider = Logs;
        options.ConsoleSettings = console;
        return Own(ReferenceServers.Start(options));
    }

    HttpClient Browser(ReferenceServerHandle server) => Own(ConsoleSignIn.Browser(server.BaseUri));

    /// <summary>
    /// Takes a new browser through both steps. Landing on the players page proves that the sign-in
    /// is complete, since a password alone leads to the second-factor page.
    /// </summary>
    async Task<HttpClient> SignedIn(ReferenceServerHandle server, string name = Operator)
    {
        var http = Browser(server);
        var response = await Signer.SignIn(http, http, name, Password);
        Assert.EndsWith("/console/players", response.Headers.Location!.ToString());
        return http;
    }

    /// <summary>
    /// Plays one new player up to a pending withdrawal and returns its row id. The fresh Guid makes
    /// each call another player, though they all connect from the same address.
    /// </summary>
    async Task<long> Withdrawal(ReferenceServerHandle server, string account = "pay@example.test")
    {
        var c = Own(new CashClient(server.CashBaseUrl + "/ab/UserA", Guid.NewGuid() + "-1700000000000"));
        await c.Login();
        await CollectUntil(c, 100);
        var order = (await c.Withdraw(account)).Json.GetProperty("uuid").GetString();
        // The player's side knows the order number only, while the console's addresses use the row
        // id, so one is looked up from the other.
        return server.Database.Read(s => s.Sql("SELECT id FROM cash_withdrawals WHERE order_no = @o").Bind("@o", order).ScalarInt64().Value);
    }

    /// <summary>
    /// Reads the stored row and not the page, so a test sees what a refused post really left
    /// behind.
    /// </summary>
    string Status(long id)
    {
        using var db = Db.Open();
        return db.Read(s => (string)s.Sql("SELECT status FROM cash_withdrawals WHERE id = @i").Bind("@i", id).ExecuteScalar());
    }

    /// <summary>
    /// Builds the form for marking a withdrawal paid. Optional fields that are null are left out,
    /// not sent empty, so a test can tell a missing step-up from a wrong one. The amount must match
    /// the withdrawal's, or the answer is note=confirm.
    /// </summary>
    static Dictionary<string, string> Pay(string token, long cents = 100, string stepUp = null, string reason = null)
    {
        var form = new Dictionary<string, string> { ["form_token"] = token, ["confirm"] = "yes", ["amount"] = cents.ToString() };
        if (stepUp != null) form[ConsoleAuth.StepUpField] = stepUp;
        if (reason != null) form["reason"] = reason;
        return form;
    }

    [SkippableFact]
    public async Task TheSecondFactorIsSetUpOnceEachCodeTakenOnceAndWrongCodesCountTowardsTheLockout()
    {
        var server = Start(Settings());
        var http = Browser(server);
        Assert.EndsWith("/console/second-factor", (await ConsoleSignIn.Password(http, http, Operator, Password)).Headers.Location!.ToString());
        var setup = await http.GetStringAsync("console/second-factor");
        Assert.Contains("src=\"data:image/svg+xml;base64,", setup); // the QR code
        // Base32 uses the letters A to Z and the digits 2 to 7; the space is allowed because the
        // page may group the characters for typing.
        Assert.Matches("id=\"secret\">[A-Z2-7 ]{32,}<", setup);
        Assert.Equal(HttpStatusCode.Redirect, (await http.GetAsync("console/players")).StatusCode); // no page before the code

        // The letter at the end makes sure that this guess cannot be the valid code by chance.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Signer.SecondFactor(http, Operator, "12345x")).StatusCode);
        // Even a right password counts as a failure until the second factor completes the sign-in,
        // so guessing codes behind a known password still runs into the lockout: 1 for the
        // password + 1 for the code = 2.
        Assert.Equal(2, Count($"SELECT failures FROM console_signin_failures WHERE subject = 'operator {Operator}'")); // the password, then the wrong code
        // Kept in a variable so that exactly this code can be offered a second time below.
        var code = Signer.Code(Operator);
        Assert.EndsWith("/console/players", (await Signer.SecondFactor(http, Operator, code)).Headers.Location!.ToString());
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("console/players")).StatusCode);
        // A completed sign-in clears the counts, so the lockout below starts again from zero.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_signin_failures"));

        // The code is taken: signing in again with it is refused, and counted.
        var again = Browser(server);
        await ConsoleSignIn.Password(again, again, Operator, Password);
        Assert.DoesNotContain("id=\"secret\"", await again.GetStringAsync("console/second-factor")); // set up once
        Assert.Equal(HttpStatusCode.Unauthorized, (await Signer.SecondFactor(again, Operator, code)).StatusCode);
        // The filter drops a guess that happens to equal the valid code.
        foreach (var wrong in new[] { "000000", "111111" }.Where(w => w != code))
            Assert.Equal(HttpStatusCode.Unauthorized, (await Signer.SecondFactor(again, Operator, wrong)).StatusCode);
        Assert.Equal((HttpStatusCode)429, (await Signer.SecondFactor(again, Operator)).StatusCode); // 4 counted (a password, three codes): locked, a right code too
        // The jump ends the lockout and also moves on to a later code, since the earlier one has
        // been taken.
        Clock.Advance(TimeSpan.FromMinutes(11));
        await ConsoleSignIn.Password(again, again, Operator, Password);
        Assert.EndsWith("/console/players", (await Signer.SecondFactor(again, Operator)).Headers.Location!.ToString());

        // The secret is kept sealed: neither it nor its typed form is in any table or log.
        var secret = Signer.Secret(Operator);
        var typed = OtpNet.Base32Encoding.ToString(secret);
        // The secret is searched for as Base32, hex and Base64, because a raw value could turn up
        // in a dump in any of these spellings.
        var rows = Db.DumpAllRows();
        Assert.DoesNotContain(typed, rows);
        Assert.DoesNotContain(Convert.ToHexString(secret), rows, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Convert.ToBase64String(secret), rows);
        Assert.DoesNotContain(typed, Logs.Text);
    }

    [SkippableFact]
    public async Task PayingRefusingAndSavingNeedAFreshPasswordOrCode()
    {
        var server = Start(Settings());
        // Two orders are needed because a paid or refused one is settled: one goes through the
        // paid form, the other through the refused form.
        long pay = await Withdrawal(server), refuse = await Withdrawal(server);
        var http = await SignedIn(server);
        // The token belongs to the session and not to the page, so the one read here also serves
        // the config form.
        var token = ConsoleSignIn.FormToken(await http.GetStringAsync("console/withdrawals"));
        var served = await http.GetStringAsync("config/gameconfig");
        var changed = served.Replace("\"labelRatio\": 50", "\"labelRatio\": 49");
        // Six minutes are more than StepUpMinutes (5) and less than IdleMinutes (10), so only the
        // freshness of the factor has run out.
        Clock.Advance(TimeSpan.FromMinutes(6)); // the sign-in's code is no longer fresh (the session is not idle yet)

        // Reads the outcome from the redirect's address, or from the body when there is no
        // redirect, and returns just the matched text, such as "note=stepup". With no match the
        // result is empty and the assertion fails.
        async Task<string> Note(HttpResponseMessage r) => Regex.Match(r.Headers.Location?.ToString() ?? await r.Content.ReadAsStringAsync(), "note=([a-z-]+)|Not saved: this needs").Value;
        Assert.Equal("note=stepup", await Note(await ConsoleSignIn.Post(http, $"console/withdrawals/{pay}/paid", Pay(token))));
        Assert.Equal("note=stepup", await Note(await ConsoleSignIn.Post(http, $"console/withdrawals/{refuse}/refused", new() { ["form_token"] = token, ["reason"] = "no" })));
        var save = await ConsoleSignIn.Post(http, "console/config", new() { ["form_token"] = token, ["document"] = changed });
        Assert.Equal(HttpStatusCode.Forbidden, save.StatusCode);
        Assert.Contains("labelRatio&quot;: 49", await save.Content.ReadAsStringAsync()); // the operator's text is kept in the form
        Assert.Equal("note=stepup", await Note(await ConsoleSignIn.Post(http, $"console/withdrawals/{pay}/paid", Pay(token, stepUp: "not the password"))));
        Assert.Equal(("pending", "pending", 0L), (Status(pay), Status(refuse), Count("SELECT COUNT(*) FROM console_config_versions")));
        // The three posts without a step-up field are not counted, only the one with a wrong
        // password; the sign-in before them had cleared its own count.
        Assert.Equal(1, Count($"SELECT failures FROM console_signin_failures WHERE subject = 'operator {Operator}'")); // the wrong password counted

        // A fresh code pays; then, for a few minutes, no other is asked for.
        Assert.Equal("note=paid", await Note(await ConsoleSignIn.Post(http, $"console/withdrawals/{pay}/paid", Pay(token, stepUp: Signer.Code(Operator)))));
        // The balance version sits on the player's account, so the query reaches it through the
        // withdrawal's player. It is read before and after the refusal.
        string versionOfRefused = $"SELECT a.balance_version FROM cash_accounts a JOIN cash_withdrawals w ON w.player_id = a.player_id WHERE w.id = {refuse}";
        long versionBefore = Count(versionOfRefused);
        Assert.Equal("note=refused", await Note(await ConsoleSignIn.Post(http, $"console/withdrawals/{refuse}/refused", new() { ["form_token"] = token, ["reason"] = "no" })));
        Assert.Equal(versionBefore + 1, Count(versionOfRefused)); // the balance given back is a newer one
        Assert.Equal(HttpStatusCode.Redirect, (await ConsoleSignIn.Post(http, "console/config", new() { ["form_token"] = token, ["document"] = changed })).StatusCode);
        Assert.Equal(("paid", "refused"), (Status(pay), Status(refuse)));
        // Makes the factor stale again, this time to show that the password refreshes it as well
        // as a code does.
        Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(HttpStatusCode.Redirect, (await ConsoleSignIn.Post(http, "console/config", new() { ["form_token"] = token, ["document"] = served, [ConsoleAuth.StepUpField] = Password })).StatusCode);
        Assert.Equal(3, Count("SELECT COUNT(*) FROM console_config_versions")); // the servers' own, then the two saved
    }

    /// <summary>
    /// A null stands for no Origin header at all, while the text "null" is what browsers send for
    /// an origin they keep hidden. The last two name this machine but differ in scheme or port, so
    /// comparing the host alone would let them through.
    /// </summary>
    public static TheoryData<string> ForeignOrigins => new() { null, "http://attacker.example", "null", "https://127.0.0.1", "http://127.0.0.1:1" };

    [SkippableTheory]
    [MemberData(nameof(ForeignOrigins))]
    public async Task AFormFromAnotherOriginIsRefusedAndChangesNothing(string origin)
    {
        // One foreign origin is allowed in the settings, so the refusals are also shown to hold
        // while that list is not empty.
        var server = Start(Settings(s => s.AllowedOrigins.Add("https://console.example.test")));
        long id = await Withdrawal(server);
        var http = await SignedIn(server);
        var token = ConsoleSignIn.FormToken(await http.GetStringAsync("console/withdrawals"));
        // Posts a form with exactly the given Origin, or with none for null.
        // TryAddWithoutValidation sends the text as it stands.
        async Task<HttpStatusCode> From(string from, string path, Dictionary<string, string> form)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) };
            if (from != null) request.Headers.TryAddWithoutValidation("Origin", from);
            return (await SendWithout(http, request)).StatusCode; // the signed-in browser's cookies, with this Origin only
        }
        // Both forms carry the right token, and the payment a valid step-up too, so the Origin is
        // the only thing left to refuse.
        foreach (var (path, form) in new[] { ($"console/withdrawals/{id}/paid", Pay(token, stepUp: Password)), ($"console/withdrawals/{id}/reveal", new() { ["form_token"] = token }) })
            Assert.Equal(HttpStatusCode.Forbidden, await From(origin, path, form));
        // The sign-in form too.
        var stranger = Browser(server);
        // Token, name and password are right here as well, so the 403 can only be about the
        // Origin.
        var signInToken = ConsoleSignIn.FormToken(await stranger.GetStringAsync("console/signin"));
        using (var request = new HttpRequestMessage(HttpMethod.Post, "console/signin")
               {
                   Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["form_token"] = signInToken, ["operator"] = Operator, ["password"] = Password }),
               })
        {
            if (origin != null) request.Headers.TryAddWithoutValidation("Origin", origin);
            Assert.Equal(HttpStatusCode.Forbidden, (await SendWithout(stranger, request)).StatusCode);
        }
        Assert.Equal("pending", Status(id));
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_reveals"));
        // A proxy's origin the settings allow is taken.
        var allowed = await From("https://console.example.test", $"console/withdrawals/{id}/reveal", new() { ["form_token"] = token });
        // On failure the message shows the status and the server's log, as the status alone would
        // not tell why the form was refused.
        Assert.True(allowed == HttpStatusCode.OK, allowed + "\n" + Logs.Text);
    }

    /// <summary>Sends with the browser's cookies but with the request's own Origin header only.</summary>
    static async Task<HttpResponseMessage> SendWithout(HttpClient http, HttpRequestMessage request)
    {
        // Copied to a list before the header is removed, to be put back afterwards. GetValues
        // throws when there is no Origin, so this works only with a client that has one by
        // default, as those from Browser do.
        var origin = http.DefaultRequestHeaders.GetValues("Origin").ToList();
        // HttpClient adds its default headers to a request that lacks them, so without this the
        // case of no Origin would go out with the right one.
        http.DefaultRequestHeaders.Remove("Origin");
        // The finally restores the header even if sending throws, because the tests go on using
        // the client. Requests sent through it meanwhile would lack the header, so it must not be
        // shared by parallel calls.
        try { return await http.SendAsync(request); }
        finally { http.DefaultRequestHeaders.Add("Origin", origin); }
    }

    [SkippableFact]
    public async Task ASessionEndsAfterItsIdleTimeOrAtItsEndWhateverTheBrowserDoes()
    {
        var server = Start(Settings());
        var idle = await SignedIn(server);
        var busy = await SignedIn(server);
        // The Clock has not moved since the sign-ins, so this is the moment from which the
        // session's 60 minutes run.
        long signedIn = Clock.NowMs;
        for (int i = 1; i <= 6; i++) // in use every 9 minutes: alive until its end, 60 minutes after the sign-in
        {
            Clock.Advance(TimeSpan.FromMinutes(9));
            Assert.Equal(HttpStatusCode.OK, (await busy.GetAsync("console/packets")).StatusCode);
            if (i == 2) Assert.EndsWith("/console/signin", (await idle.GetAsync("console/packets")).Headers.Location!.ToString()); // unused for 18 minutes
        }
        // Goes to the exact end of the session: 60 - 6 * 9 = 6 minutes are left. That is less than
        // the 10 idle minutes, so only the session's own end can close it.
        Clock.Advance(TimeSpan.FromMilliseconds(signedIn + 60 * 60_000 - Clock.NowMs));
        Assert.EndsWith("/console/signin", (await busy.GetAsync("console/packets")).Headers.Location!.ToString());
        // Asked twice, to show that the refused request did not bring the session back to life.
        Assert.EndsWith("/console/signin", (await busy.GetAsync("console/packets")).Headers.Location!.ToString());
    }

    [SkippableFact]
    public async Task RevealsAndExportsAreRecordedWithWhoAndWhenAndNeedThePayoutRight()
    {
        var server = Start(Settings());
        long id = await Withdrawal(server, "reveal@example.test");
        // An operator with no rights still gets the list, but without the account it is to be paid
        // to.
        var reader = await SignedIn(server, "reader");
        var list = await reader.GetStringAsync("console/withdrawals");
        Assert.DoesNotContain("reveal@example.test", list);
        var token = ConsoleSignIn.FormToken(list);
        Assert.Equal(HttpStatusCode.Forbidden, (await ConsoleSignIn.Post(reader, $"console/withdrawals/{id}/reveal", new() { ["form_token"] = token })).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await ConsoleSignIn.Post(reader, "console/withdrawals/pending.csv", new() { ["form_token"] = token })).StatusCode);
        // The step-up password is right, so the refusal comes from the missing right and not from
        // a stale factor.
        Assert.Equal(HttpStatusCode.Forbidden, (await ConsoleSignIn.Post(reader, $"console/withdrawals/{id}/paid", Pay(token, stepUp: Password))).StatusCode);
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_reveals"));

        var http = await SignedIn(server);
        // The new session has its own token; the reader's would be refused here.
        token = ConsoleSignIn.FormToken(await http.GetStringAsync("console/withdrawals"));
        // The test's clock stands still during the request, so revealed_at can be compared to the
        // millisecond.
        long at = Clock.NowMs;
        var revealed = await (await ConsoleSignIn.Post(http, $"console/withdrawals/{id}/reveal", new() { ["form_token"] = token })).Content.ReadAsStringAsync();
        Assert.Contains("reveal@example.test", revealed);
        var export = await ConsoleSignIn.Post(http, "console/withdrawals/pending.csv", new() { ["form_token"] = token });
        Assert.Equal("text/csv", export.Content.Headers.ContentType!.MediaType);
        Assert.Contains("reveal@example.test", await export.Content.ReadAsStringAsync());
        Assert.Equal(1, Count($"SELECT COUNT(*) FROM console_reveals WHERE operator = '{Operator}' AND what = 'withdrawal' AND item_id = {id} AND revealed_at = {at}"));
        // The export is recorded under the id of the withdrawal it contained, so it can be told
        // later whose details left in it.
        Assert.Equal(1, Count($"SELECT COUNT(*) FROM console_reveals WHERE operator = '{Operator}' AND what = 'export' AND item_id = {id}"));
        Assert.DoesNotContain("reveal@example.test", Logs.Text);
        // A paid one's details are not revealed again.
        Assert.Equal(HttpStatusCode.Redirect, (await ConsoleSignIn.Post(http, $"console/withdrawals/{id}/paid", Pay(token))).StatusCode);
        Assert.DoesNotContain("reveal@example.test", await (await ConsoleSignIn.Post(http, $"console/withdrawals/{id}/reveal", new() { ["form_token"] = token })).Content.ReadAsStringAsync());
        // The rows are the reveal and the export from before; asking for a paid one adds none.
        Assert.Equal(2, Count("SELECT COUNT(*) FROM console_reveals"));
    }

    [SkippableFact]
    public async Task PlayersSharingASourceAddressAreFlaggedAndPaidOnlyWithAReason()
    {
        // With a limit of 1, the second player from the same address is enough to flag them.
        var server = Start(Settings(s => s.Flags.MaxPlayersPerAddress = 1));
        long first = await Withdrawal(server), second = await Withdrawal(server); // both from this machine's address
        var http = await SignedIn(server);
        var token = ConsoleSignIn.FormToken(await http.GetStringAsync("console/withdrawals"));
        Assert.Contains("2 players logged in from one of its source addresses", await http.GetStringAsync($"console/withdrawals/{first}"));
        // Everything else in the form is valid, so the answer shows that the flag alone holds the
        // payment back.
        var refused = await ConsoleSignIn.Post(http, $"console/withdrawals/{first}/paid", Pay(token));
        Assert.Contains("note=flag-reason", refused.Headers.Location!.ToString());
        Assert.Equal("pending", Status(first));
        Assert.Contains("note=paid", (await ConsoleSignIn.Post(http, $"console/withdrawals/{first}/paid", Pay(token, reason: "known household"))).Headers.Location!.ToString());
        Assert.Equal(1, Count($"SELECT COUNT(*) FROM console_withdrawal_actions WHERE withdrawal_id = {first} AND reason = 'known household'"));
        // Paying needs the amount confirmed as shown.
        Assert.Contains("note=confirm", (await ConsoleSignIn.Post(http, $"console/withdrawals/{second}/paid", Pay(token, cents: 1, reason: "x"))).Headers.Location!.ToString());
        Assert.Equal("pending", Status(second));
        // The address is kept only as a keyed hash.
        Assert.Equal(2, Count("SELECT COUNT(DISTINCT player_id) FROM console_login_addresses"));
        // This is what a plain SHA-256 of the address gives, cut to 32 hex digits. Finding it in a
        // row would mean that the address could be recovered by hashing every candidate.
        var unkeyed = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("127.0.0.1")))[..32];
        // Assert.All passes on an empty list, so the count of two players above matters: it shows
        // that addresses were recorded.
        Assert.All(Db.DumpAllRows().Split('\n').Where(l => l.StartsWith("console_login_addresses:")), l => Assert.DoesNotContain(unkeyed, l));
    }
}

public sealed class ConsoleBoundedInputsOnSqliteTests() : ConsoleBoundedInputsTests(DatabaseProvider.Sqlite);
public sealed class ConsoleBoundedInputsOnPostgresTests() : ConsoleBoundedInputsTests(DatabaseProvider.Postgres);

/// <summary>What anyone can send does not grow the pages: made-up labels count as none, made-up event names as "(other)".</summary>
public abstract class ConsoleBoundedInputsTests(DatabaseProvider provider) : ServerTestBase(provider)
{
    [SkippableFact]
    public async Task MadeUpLabelsAndEventNamesAreBoundedOnThePages()
    {
        // Brings the clock to real time before the server starts, as the browser judges the expiry
        // of the console's cookies by it.
        Clock.Advance(DateTimeOffset.UtcNow - Clock.GetUtcNow());
        var options = Db.ServerOptions();
        options.CashSettings = OneDollarPackets();
        options.Clock = Clock;
        options.LoggerProvider = Logs;
        // Five event names a day leave room for the three real ones below and two of the made-up
        // ones.
        options.ConsoleSettings = new ConsoleSettings { Operators = { new ConsoleOperator { Name = "alice", PasswordHash = ConsolePassword.Hash("a long password", 1000) } }, EventNamesPerDay = 5 };
        var server = Own(ReferenceServers.Start(options));

        // A login through a made-up label's address is answered, and its label is not kept.
        var c = Own(new CashClient(server.CashBaseUrl + "/ab/made-up-by-http", Guid.NewGuid() + "-1700000000000"));
        Assert.Equal(HttpStatusCode.OK, (await c.Login()).Status);
        var real = Own(new CashClient(server.CashBaseUrl + "/ab/UserB", Guid.NewGuid() + "-1700000000000"));
        await real.Login();
        // The label may be written after the login has been answered, so this polls for up to 100
        // * 20 ms = 2 seconds. Running out of time does not fail here but at the label check
        // below.
        for (int i = 0; i < 100 && Count("SELECT COUNT(*) FROM console_player_labels") == 0; i++) await Task.Delay(20);

        // As a database from before the labels were checked holds them: 2,000 players with labels of their own, and 20,000 event names today.
        long now = Clock.NowMs, hour = now / 3_600_000;
        // Inserts the rows as one job through the server's own writer and waits for it, so that
        // they are all there before the rollup reads them.
        server.Database.Writes.Submit(0, s =>
        {
            for (int i = 0; i < 2000; i++)
            {
                // The insert returns the new player's id, which the label row below needs.
                long id = s.Sql("INSERT INTO players (game_package, device_hash, app_version, created_at, last_seen_at) VALUES ('com.test', @h, '1', @t, @t) RETURNING id")
                    .Bind("@h", Guid.NewGuid().ToByteArray()).Bind("@t", now - 60_000).ScalarInt64().Value;
                s.Sql("INSERT INTO console_player_labels (player_id, label, labelled_at) VALUES (@p, @l, @t)").Bind("@p", id).Bind("@l", $"made-up-label-{i}").Bind("@t", now - 60_000).ExecuteNonQuery();
            }
            for (int i = 0; i < 20_000; i++)
                s.Sql("INSERT INTO report_event_hours (name, hour, shard, events) VALUES (@n, @h, 0, 1)").Bind("@n", $"made-up-event-{i}").Bind("@h", hour).ExecuteNonQuery();
            // Each made-up name has a single event, so 50, 40 and 30 put these three firmly at the
            // top, in this order.
            foreach (var (name, n) in new[] { ("mlp_game_over", 50L), ("Base_Reception", 40L), ("EnterGame", 30L) })
                s.Sql("INSERT INTO report_event_hours (name, hour, shard, events) VALUES (@n, @h, 0, @c)").Bind("@n", name).Bind("@h", hour).Bind("@c", n).ExecuteNonQuery();
            return 0;
        }).GetAwaiter().GetResult();
        Assert.Equal(1, Count("SELECT COUNT(*) FROM console_player_labels WHERE label = 'UserB'"));
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_player_labels WHERE label = 'made-up-by-http'"));
        Clock.Advance(TimeSpan.FromMilliseconds(ConsoleRollup.GraceMs + 1000)); // the made-up login's player waits that long for a label
        // Called directly so that the counts are ready now, without waiting for a background run.
        server.Console.Rollup.CatchUp();
        // The pattern covers both kinds of made-up label, those from the table and the one that
        // came by HTTP.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_counts WHERE label LIKE 'made-up%'"));

        var http = Own(ConsoleSignIn.Browser(server.BaseUri));
        await new ConsoleSignIn(Clock).SignIn(http, http, "alice", "a long password");
        foreach (var page in new[] { "players", "variants", "packets", "withdrawals" })
        {
            var html = await http.GetStringAsync("console/" + page);
            Assert.DoesNotContain("made-up-label", html);
            Assert.DoesNotContain("made-up-by-http", html);
            // Two thousand labels shown as columns or rows would swell a page, so a size limit
            // also catches growth that the two text checks would miss.
            Assert.True(html.Length < 200_000, $"{page}: {html.Length} characters");
        }
        // The file starts with a byte order mark, which has to go before the first cell can be
        // compared.
        var players = (await http.GetStringAsync("console/players.csv?table=players")).TrimStart('\uFEFF').Split("\r\n");
        Assert.Equal("day,(no label): new,(no label): returning,(no label): active,UserB: new,UserB: returning,UserB: active", players[0]);
        // The first 11 characters are the date and its comma, as in "2000-01-01,". The number is
        // quoted because its thousands separator is a comma: 2,000 + 1 = 2,001.
        Assert.StartsWith("\"2,001\",", players[1][11..]); // today: the 2,000 and the made-up login's player, under none

        // Events: the day's five commonest names, the rest as "(other)".
        var events = (await http.GetStringAsync("console/events.csv?table=events&range=today")).TrimStart('\uFEFF').Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // One header line, five names and one line for the rest.
        Assert.Equal(1 + 5 + 1, events.Length);
        Assert.Equal(new[] { "mlp_game_over", "Base_Reception", "EnterGame" }, events.Skip(1).Take(3).Select(l => l.Split(',')[0]));
        // The made-up names tie at one event each, so the test asks only that two of them are
        // shown, not which.
        Assert.Equal(2, events.Skip(4).Take(2).Count(l => l.StartsWith("made-up-event-")));
        // The last line sums what was not shown: 20,000 made-up names less the two listed leave
        // 19,998 events.
        Assert.StartsWith($"(other),\"{19_998:N0}\"", events[^1]);
    }
}
