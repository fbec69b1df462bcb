/*
 * Drives a real Chromium through the operator's console and compares what its pages show with rows
 * read straight from the server's database. The tests share one ConsoleFixture, which supplies the
 * servers, a proxy that logs which server answered each request, signed-in pages and players with
 * withdrawals waiting. Payments and refusals stay in that shared database, so the tests that
 * handle withdrawals take different entries from the fixture's lists. Such a test signs in, sends
 * a form, reads the page's message, then confirms the effect in the tables and by logging the
 * player in again to see the balance. The static helpers parse exported CSV, read a log still
 * being written and build form bodies.
 */
using System.Text.RegularExpressions;
using BlockPuzzle.Servers.Storage;
using Microsoft.Playwright;

namespace BlockPuzzle.Console.Tests;

/// <summary>The operator's console in a real browser, over servers a short autoplay run and a few players filled.</summary>
public sealed class ConsoleBrowserTests : IClassFixture<ConsoleFixture>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test but hands the same fixture to them
    /// all, so whatever a test changes through this field is still changed for the next one.
    /// </summary>
    readonly ConsoleFixture _f;

    public ConsoleBrowserTests(ConsoleFixture fixture) => _f = fixture;

    long Count(string sql, long id = 0) => _f.Server.Database.Read(s => s.Sql(sql).Bind("@i", id).ScalarInt64() ?? 0);
    /// <summary>
    /// Looks the id up by the order number the player received when asking. Without a matching row,
    /// Value throws, so a missing withdrawal stops the test here and not at a later selector.
    /// </summary>
    long WithdrawalId(int i) => _f.Server.Database.Read(s => s.Sql("SELECT id FROM cash_withdrawals WHERE order_no = @o").Bind("@o", _f.Withdrawers[i].Order).ScalarInt64().Value);
    long SpareId(int i) => _f.Server.Database.Read(s => s.Sql("SELECT id FROM cash_withdrawals WHERE order_no = @o").Bind("@o", _f.Spares[i].Order).ScalarInt64().Value);
    /// <summary>
    /// Reads the stored status anew on each call, so it can be asked before and after a form is
    /// sent.
    /// </summary>
    string Status(long id) => _f.Server.Database.Read(s => (string)s.Sql("SELECT status FROM cash_withdrawals WHERE id = @i").Bind("@i", id).ExecuteScalar());

    /// <summary>
    /// Takes the first capture group of the first match, so the pattern must hold a group with the
    /// digits. "1,234 players since the start" with the group ([\d,]+) gives 1234, once the
    /// thousands commas are dropped for long.Parse.
    /// </summary>
    static long Number(string text, string pattern)
    {
        var m = Regex.Match(text, pattern);
        Assert.True(m.Success, $"\"{pattern}\" not in: {text}");
        return long.Parse(m.Groups[1].Value.Replace(",", ""));
    }

    /// <summary>
    /// Walks the console's pages in one session and holds each figure against a count of the table
    /// behind it. The withdrawals part needs the fixture's withdrawers to be still pending when it
    /// runs.
    /// </summary>
    [Fact]
    public async Task EveryPageShowsWhatTheGameAndThePlayersSent()
    {
        // A player whose label may still be on its way is counted a few seconds after its login (another test's game may have just logged in).
        long newest = Count("SELECT COALESCE(MAX(created_at), 0) FROM players");
        // Time left until the newest player is past the grace period, plus 500 ms of slack. A
        // login 2000 ms ago leaves GraceMs - 1500 ms. An old login, or an empty table read as 0,
        // gives a negative value and no wait.
        long wait = newest + Servers.OperatorConsole.ConsoleRollup.GraceMs + 500 - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait));
        await using var context = await _f.NewContext();
        var page = await _f.SignedIn(context);

        // No page is opened first: signing in ends on the players page, and this reads it as it
        // stands.
        var players = await page.InnerTextAsync("main");
        Assert.Equal(Count("SELECT COUNT(*) FROM players"), Number(players, @"([\d,]+) players since the start"));
        Assert.Contains("UserB: new", players); // the test's players came through their variant's address
        Assert.True(Count("SELECT COUNT(*) FROM console_player_labels") >= 4, "the game's player and the test's three have labels");
        await _f.Screenshot(page, "players");

        await page.GotoAsync("/console/packets");
        var packets = await page.InnerTextAsync("main");
        Assert.Equal(Count("SELECT COUNT(*) FROM cash_grants"), Number(packets, @"Since the start: ([\d,]+) packets granted"));
        // The two patterns read two numbers of one sentence. From "Since the start: 1,204 packets
        // granted, 987 opened" the one above takes 1204 and this one 987, because "granted, " must
        // come right before it.
        Assert.Equal(Count("SELECT COUNT(*) FROM cash_openings"), Number(packets, @"granted, ([\d,]+) opened"));
        await _f.Screenshot(page, "packets");

        await page.GotoAsync("/console/withdrawals");
        var pending = await page.InnerTextAsync("#pending");
        // The ids are compared as whole header cells. A search in the section's text would let id
        // 3 pass on the strength of an id 13 or a digit in an amount.
        var shownIds = await page.Locator("#pending tbody th").AllInnerTextsAsync();
        for (int i = 0; i < _f.Withdrawers.Count; i++) Assert.Contains(WithdrawalId(i).ToString(), shownIds);
        for (int i = 0; i < 3; i++)
        {
            Assert.DoesNotContain($"payer{i}@example.test", pending);
            Assert.DoesNotContain($"Li Lei {i}", pending);
            Assert.DoesNotContain($"1380000{i:0000}", pending);
            Assert.Contains($"•{i:0000}", pending); // the phone's last four digits
        }
        await _f.Screenshot(page, "withdrawals");

        await page.GotoAsync("/console/wheel");
        var segments = await page.Locator("#segments tbody tr").AllInnerTextsAsync();
        Assert.Equal(8, segments.Count);
        // The inner text of a table row separates its cells by tabs, so index 3 is the fourth
        // cell. Areas count from 1 and rows from 0: area 3 is checked against segments[2]. A new
        // column before the draws would shift the index.
        for (int area = 1; area <= 8; area++) // each segment's draws, as the wheel stored them
            Assert.Equal(Count("SELECT COUNT(*) FROM wheel_draws WHERE area = @i", area), long.Parse(segments[area - 1].Split('\t')[3].Replace(",", "")));
        await _f.Screenshot(page, "wheel");

        await page.GotoAsync("/console/events");
        var events = await page.InnerTextAsync("#events");
        // The names are copied into a list inside the callback, because the reader is disposed
        // when the callback ends.
        var names = _f.Server.Database.Read(s =>
        {
            var list = new List<string>();
            using var r = s.Sql("SELECT DISTINCT name FROM report_events").ExecuteReader();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        });
        Assert.Contains("VukoDataTracker_Init", names);
        Assert.Contains(names, n => n.StartsWith("mlp_"));
        // Each distinct name stored must appear on the page, so an event the page leaves out fails
        // here, whichever events the game happened to send.
        Assert.All(names, n => Assert.Contains(n, events));
        var funnel = await page.Locator("#funnel tbody tr").AllInnerTextsAsync();
        Assert.Equal(4, funnel.Count);
        // Conditional because the funnel's first step can be above zero only if the game reported
        // that event. Cell 1 of the first row is the step's number of players.
        if (names.Contains(Servers.OperatorConsole.ConsoleMetrics.HomeShownFirst)) // the game's new player entered the funnel
            Assert.NotEqual("0", funnel[0].Split('\t')[1]);
        await _f.Screenshot(page, "events");
        await page.Locator("#funnel").ScrollIntoViewIfNeededAsync();
        await _f.Screenshot(page, "events-funnel");

        await page.GotoAsync("/console/errors");
        var errors = await page.InnerTextAsync("#error-groups");
        Assert.Contains("NullReferenceException: the console test's report", errors);
        Assert.Contains("1.0.3 1", errors);
        Assert.Contains("Test Phone 7", errors); // the example's device, as its initial event described it
        await _f.Screenshot(page, "errors");

        await page.GotoAsync("/console/variants");
        var variants = await page.InnerTextAsync("#variants");
        Assert.Contains("UserA", variants);
        Assert.Contains("UserB", variants);
        Assert.Contains("games per player per day", variants);
        await _f.Screenshot(page, "variants");
    }

    /// <summary>
    /// Sends one operator's session through the proxy to two servers, then uses the proxy's log to
    /// prove that both took part. It pays and refuses the spare withdrawals, which leaves the
    /// Withdrawers list alone.
    /// </summary>
    [Fact]
    public async Task EveryPageAndActionWorksWhicheverServerAnswers()
    {
        long paid = SpareId(0), refused = SpareId(1);
        // The proxy's log also holds the requests of earlier tests. Remembering its length lets
        // the checks at the end skip those.
        int from = _f.Proxy.Served.Count;
        await using var context = await _f.NewContext();
        var page = await context.NewPageAsync();
        await page.GotoAsync("/console");
        // Without a session the console's root redirects to the sign-in page. That request is also
        // the first for /console/signin in this test's part of the log, which the last assertion
        // relies on.
        Assert.EndsWith("/console/signin", page.Url);
        await page.FillAsync("input[name=operator]", "bob");
        await page.FillAsync("input[name=password]", ConsoleFixture.Password);
        await page.ClickAsync("form.signin button[type=submit]");
        await page.WaitForURLAsync("**/console/second-factor");
        await _f.SecondFactor(page, "bob");
        await page.WaitForURLAsync("**/console/players");

        // Each page twice: once from each server.
        foreach (var (path, title) in Servers.OperatorConsole.ConsoleHtml.Pages)
        {
            for (int i = 0; i < 2; i++)
            {
                // The response is the one after redirects, so status 200 alone would not tell a
                // page from the sign-in form it may lead to. The current entry of the navigation
                // does.
                var response = await page.GotoAsync("/console/" + path);
                Assert.Equal(200, response!.Status);
                Assert.Equal(title, await page.InnerTextAsync("nav a.current"));
                Assert.Contains("drawn in", await page.InnerTextAsync("footer"));
            }
        }

        // A form drawn by one server is sent to the other, and the page after it comes from the first again.
        await page.GotoAsync("/console/withdrawals");
        await page.ClickAsync($"form[action='/console/withdrawals/{paid}/reveal'] button");
        await page.CheckAsync("#pay-form input[name=confirm]");
        await page.ClickAsync("#pay-form button");
        Assert.Contains($"Withdrawal {paid} marked paid.", await page.InnerTextAsync(".message"));
        await page.ClickAsync($"form[action='/console/withdrawals/{refused}/reveal'] button");
        await page.FillAsync("#refuse-form input[name=reason]", "sent through the other server");
        await page.ClickAsync("#refuse-form button");
        Assert.Contains($"Withdrawal {refused} refused", await page.InnerTextAsync(".message"));
        Assert.Equal(("paid", "refused"), (Status(paid), Status(refused)));
        // The login returns the player's present balance in cents: the refused 1.00 is back as
        // 100.
        Assert.Equal(100, (await _f.Spares[1].Player.Login()).BalanceCents);

        // Signed out through one server, the session is over on both, even for a browser that kept its cookie.
        var kept = (await context.CookiesAsync()).Single(c => c.Name == "bp_console");
        await page.ClickAsync("form.signout button");
        await page.WaitForURLAsync("**/console/signin");
        // The cookie was copied before signing out and goes back with the same name, value, domain
        // and path. The browser then presents the old session again, so being sent to the sign-in
        // page shows that the servers ended it, not merely that the cookie was gone.
        await context.AddCookiesAsync(new[] { new Cookie { Name = kept.Name, Value = kept.Value, Domain = kept.Domain, Path = kept.Path } });
        for (int i = 0; i < 2; i++)
        {
            await page.GotoAsync("/console/players");
            Assert.EndsWith("/console/signin", page.Url);
        }

        var served = _f.Proxy.Served.Skip(from).Where(r => r.Path.StartsWith("/console", StringComparison.Ordinal)).ToList(); // not the browser's icon
        Assert.All(served, r => Assert.True(r.Status < 400, $"{r.Method} {r.Path}: {r.Status}"));
        // Counts the different servers that answered a method and path prefix. Matching by prefix
        // takes in query strings and the ids inside withdrawal paths, so the posts for both
        // withdrawals are counted together.
        int ServersOf(string method, string path) => served.Where(r => r.Method == method && r.Path.StartsWith(path, StringComparison.Ordinal)).Select(r => r.Server).Distinct().Count();
        foreach (var (path, _) in Servers.OperatorConsole.ConsoleHtml.Pages)
            Assert.True(ServersOf("GET", "/console/" + path) == 2, "/console/" + path + " was drawn by one server only");
        Assert.Equal(2, ServersOf("POST", "/console/withdrawals/"));
        // Only one sign-in was posted, so Last finds that post. First in the line below finds the
        // GET that drew the form, since the redirect from /console came before anything was
        // posted.
        var signIn = served.Last(r => r.Method == "POST" && r.Path == "/console/signin");
        Assert.NotEqual(served.First(r => r.Path == "/console/signin").Server, signIn.Server); // the form of one, taken by the other
    }

    /// <summary>
    /// Pays one withdrawal from two tabs of the same session and refuses another, following the
    /// balances. The second tab must have its form before the first one pays, or it would not be
    /// sending a stale form.
    /// </summary>
    [Fact]
    public async Task AWithdrawalIsPaidOnceAndARefusalGivesTheAmountBack()
    {
        long paid = WithdrawalId(0), refused = WithdrawalId(1);
        await using var context = await _f.NewContext();
        var first = await _f.SignedIn(context, "carol");
        await first.GotoAsync("/console/withdrawals");
        await first.ClickAsync($"form[action='/console/withdrawals/{paid}/reveal'] button");
        var second = await context.NewPageAsync();
        await second.GotoAsync("/console/withdrawals"); // a second tab, still showing the withdrawal as pending
        // The payment form comes with the revealed details, so this tab has to reveal them too
        // before it can try to pay.
        await second.ClickAsync($"form[action='/console/withdrawals/{paid}/reveal'] button");

        await first.CheckAsync("#pay-form input[name=confirm]");
        await first.ClickAsync("#pay-form button");
        Assert.Contains($"Withdrawal {paid} marked paid.", await first.InnerTextAsync(".message"));
        await second.CheckAsync("#pay-form input[name=confirm]");
        await second.ClickAsync("#pay-form button");
        Assert.Contains($"Withdrawal {paid} was already paid: it is not paid again.", await second.InnerTextAsync(".message"));
        Assert.Equal("paid", Status(paid));
        // The second attempt must leave no trace beside its message: one action row for the
        // withdrawal, not two.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM console_withdrawal_actions WHERE withdrawal_id = @i", paid));

        var player = _f.Withdrawers[1].Player;
        // The balance is 0 while the withdrawal waits, so the amount was taken off when the player
        // asked. That makes the 100 after the refusal proof of a refund and not of money that was
        // there before.
        Assert.Equal(0, (await player.Login()).BalanceCents);
        await first.ClickAsync($"form[action='/console/withdrawals/{refused}/reveal'] button");
        await first.FillAsync("#refuse-form input[name=reason]", "the account name does not match");
        await first.ClickAsync("#refuse-form button");
        Assert.Contains($"Withdrawal {refused} refused", await first.InnerTextAsync(".message"));
        Assert.Equal(100, (await player.Login()).BalanceCents);
        var refusedRows = await first.InnerTextAsync("#refused");
        Assert.Contains("carol", refusedRows);
        Assert.Contains("the account name does not match", refusedRows);
        Assert.Contains("carol", await first.InnerTextAsync("#paid"));
        // Refusing the paid one now changes nothing, and gives nothing back.
        await second.GotoAsync("/console/withdrawals");
        // Calls the desk without a page in between, so the rule is tested where the marking is
        // done and does not depend on which forms the console draws.
        var desk = _f.Server.Console.Desk;
        var (mark, status) = await desk.Mark(paid, refuse: true, "late", ConsoleFixture.Operator);
        // The desk reports that nothing was done together with the status it found: a refusal of a
        // paid withdrawal gives AlreadyHandled and "paid". A mistaken refund would show as 100
        // instead of 0 in the next line.
        Assert.Equal(("AlreadyHandled", "paid"), (mark.ToString(), status));
        Assert.Equal(0, (await _f.Withdrawers[0].Player.Login()).BalanceCents);
        await _f.Screenshot(first, "withdrawals-handled");
    }

    /// <summary>
    /// Saves a configuration while a game is running and follows it into the game's log, then tries
    /// refused documents and a restore. The order matters: the game must start with no document on
    /// offer, so that it keeps asking until one is saved.
    /// </summary>
    [Fact]
    public async Task ASavedConfigurationReachesARunningGame()
    {
        await using var context = await _f.NewContext();
        var page = await _f.SignedIn(context, "erin");
        await page.GotoAsync("/console/config");
        // The document now in the editor is the base for the edits below, so each of them differs
        // from it in a single respect.
        var served = await page.InputValueAsync("textarea[name=document]");
        Assert.Contains("\"configs\"", served);

        // A game started while the servers have no document keeps asking for one every second.
        _f.ServeDocument = false;
        // Taken before the game starts, so that its first request counts. Waiting for two shows
        // that the game asks again after an answer without a document.
        int before = _f.Server.ConfigRequests;
        using var game = new GameRun(_f.Server.Port, Path.Combine(_f.Root, "game-2"), Path.Combine(_f.Root, "game-2.log"), "--realtime", "--frames", "2400");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (_f.Server.ConfigRequests < before + 2 && DateTime.UtcNow < deadline) await Task.Delay(100);
        // The loop above ends on either the second request or the 30 second limit, so the count
        // has to be checked again to tell which it was.
        Assert.True(_f.Server.ConfigRequests >= before + 2, "the running game never asked for its configuration");

        // A document without variants is refused and not served.
        long versionsBefore = Count("SELECT COUNT(*) FROM console_config_versions");
        await page.FillAsync("textarea[name=document]", """{ "configs": [] }""");
        await page.ClickAsync("#config-form button");
        Assert.Contains("Not saved: the document must keep at least one variant", await page.InnerTextAsync(".message"));
        // Empties each adConfigs array: "adConfigs": [ {...} ] becomes "adConfigs": []. The match
        // stops at the first closing bracket, so it fits arrays that have no array inside them.
        var withoutAds = Regex.Replace(served, "\"adConfigs\"\\s*:\\s*\\[[^\\]]*\\]", "\"adConfigs\": []");
        // Guards the replacement. Had the pattern matched nothing, the unchanged document would be
        // sent and the refusal below would not be tested. The same check follows the label change
        // further down.
        Assert.NotEqual(served, withoutAds);
        await page.FillAsync("textarea[name=document]", withoutAds);
        await page.ClickAsync("#config-form button");
        Assert.Contains("must keep at least one ad network", await page.InnerTextAsync(".message"));
        // Neither refused document may have added a version.
        Assert.Equal(versionsBefore, Count("SELECT COUNT(*) FROM console_config_versions"));

        // The replacement depends on the exact spacing of the document's text. The new labels
        // occur nowhere else, so finding one in the game's log proves that the game took the saved
        // version.
        var changed = served.Replace("\"userLabel\": \"UserA\"", "\"userLabel\": \"ConsoleA\"").Replace("\"userLabel\": \"UserB\"", "\"userLabel\": \"ConsoleB\"");
        Assert.NotEqual(served, changed);
        await page.FillAsync("textarea[name=document]", changed);
        await page.FillAsync("input[name=note]", "labels for the test");
        await page.ClickAsync("#config-form button");
        Assert.Contains("Saved as version", await page.InnerTextAsync(".message"));

        // The running game's next request gets it: the game draws its player into one of the new variants.
        deadline = DateTime.UtcNow.AddSeconds(40);
        string log = "";
        while (!Regex.IsMatch(log, "UserLabel:Console[AB]") && DateTime.UtcNow < deadline)
        {
            await Task.Delay(200);
            // The game is still writing, so the whole log is read again on each round, until a
            // label turns up or the 40 seconds are over.
            log = ReadShared(game.Log);
        }
        // On failure the message carries the last 3000 characters of the log. Math.Max keeps the
        // start at 0 for a shorter one.
        Assert.True(Regex.IsMatch(log, "UserLabel:Console[AB]"), "the running game did not take the saved document:\n" + log[Math.Max(0, log.Length - 3000)..]);
        // Stops the game before the servers' own document returns. The using declaration disposes
        // it once more at the end of the test, so GameRun.Dispose has to bear a second call.
        game.Dispose();
        _f.ServeDocument = true; // the servers have their own document again, as they had for the other tests

        // Versions are kept with who saved them, and an earlier one can be served again.
        await page.FillAsync("textarea[name=document]", changed.Replace("ConsoleB", "ConsoleC"));
        await page.ClickAsync("#config-form button");
        // Finds the version by the note it was saved with. By now a later version with ConsoleC is
        // being served, so restoring this one has a visible effect.
        long first = _f.Server.Database.Read(s => s.Sql("SELECT id FROM console_config_versions WHERE note = 'labels for the test'").ScalarInt64().Value);
        await page.ClickAsync($"form[action='/console/config/{first}/restore'] button");
        Assert.Contains("Restored as version", await page.InnerTextAsync(".message"));
        var versions = await page.InnerTextAsync("#versions");
        Assert.Contains($"restored version {first}", versions);
        Assert.Contains("labels for the test", versions);
        Assert.Contains("erin", versions);
        // Asks for the configuration over plain HTTP, without the operator's session. ConsoleB
        // without ConsoleC shows that the restored text is served and not the version saved last.
        using var http = new HttpClient { BaseAddress = _f.Server.BaseUri };
        var now = await http.GetStringAsync("config/gameconfig");
        Assert.Contains("ConsoleB", now);
        Assert.DoesNotContain("ConsoleC", now);
        await _f.Screenshot(page, "config");
    }

    /// <summary>
    /// Tries the console with ever more of what a sign-in needs, and expects a refusal at each
    /// stage. The withdrawal it aims at is not handled by any test here, so its status and tables
    /// can show at the end that nothing got through.
    /// </summary>
    [Fact]
    public async Task WithoutTheRightCredentialsNothingIsShownOrDone()
    {
        long pending = WithdrawalId(2);
        await using var context = await _f.NewContext();
        var page = await context.NewPageAsync();

        // A wrong password.
        await page.GotoAsync("/console/signin");
        await page.FillAsync("input[name=operator]", ConsoleFixture.Operator);
        await page.FillAsync("input[name=password]", "not the password");
        // The wait starts before the click, so the answer cannot be missed. The method is part of
        // the condition because the form is fetched from the same address as it is sent to.
        var response = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("form.signin button"), r => r.Url.EndsWith("/console/signin") && r.Request.Method == "POST");
        Assert.Equal(401, response.Status);
        Assert.Contains("Wrong operator name or password.", await page.InnerTextAsync(".message"));
        await _f.Screenshot(page, "signin");

        // No cookie: pages lead to the sign-in, forms are refused.
        await page.GotoAsync("/console/withdrawals");
        Assert.EndsWith("/console/signin", page.Url);
        // The page's APIRequest shares the cookies of the browser context, so this post carries
        // whatever session the browser has at this point: none.
        var post = await page.APIRequest.PostAsync($"/console/withdrawals/{pending}/paid", new APIRequestContextOptions { Form = Form(page, "form_token", "anything") });
        Assert.Equal(403, post.Status);

        // A forged session cookie is no session.
        await context.AddCookiesAsync(new[] { new Cookie { Name = "bp_console", Value = "forged-" + Guid.NewGuid().ToString("N"), Domain = "127.0.0.1", Path = "/console" } });
        await page.GotoAsync("/console/players");
        Assert.EndsWith("/console/signin", page.Url);
        post = await page.APIRequest.PostAsync($"/console/withdrawals/{pending}/paid", new APIRequestContextOptions { Form = Form(page, "form_token", "anything") });
        Assert.Equal(403, post.Status);

        // The password alone is not a sign-in: the pages wait for the second factor.
        await context.ClearCookiesAsync();
        await page.GotoAsync("/console/signin");
        await page.FillAsync("input[name=operator]", "frank");
        await page.FillAsync("input[name=password]", ConsoleFixture.Password);
        await page.ClickAsync("form.signin button[type=submit]");
        await page.WaitForURLAsync("**/console/second-factor");
        await page.GotoAsync("/console/withdrawals");
        Assert.EndsWith("/console/second-factor", page.Url);

        // Signed in, a form without its token is refused, and so is one from another origin.
        await context.ClearCookiesAsync();
        var signedIn = await _f.SignedIn(context, "frank");
        await signedIn.GotoAsync("/console/withdrawals");
        // The token is read before the next step removes its field, because the post from another
        // origin below needs it.
        var token = await signedIn.GetAttributeAsync($"form[action='/console/withdrawals/{pending}/reveal'] input[name=form_token]", "value");
        await signedIn.EvaluateAsync($"document.querySelector(\"form[action='/console/withdrawals/{pending}/reveal'] input[name=form_token]\").remove()");
        response = await signedIn.RunAndWaitForResponseAsync(() => signedIn.ClickAsync($"form[action='/console/withdrawals/{pending}/reveal'] button"),
            r => r.Url.EndsWith($"/console/withdrawals/{pending}/reveal"));
        Assert.Equal(403, response.Status);
        // Session and token are both valid here, so the foreign Origin header is the one thing
        // left to cause the 403.
        post = await signedIn.APIRequest.PostAsync($"/console/withdrawals/{pending}/reveal", new APIRequestContextOptions
        {
            Form = Form(signedIn, "form_token", token!), Headers = new Dictionary<string, string> { ["Origin"] = "http://attacker.example" },
        });
        Assert.Equal(403, post.Status);
        Assert.DoesNotContain("payer2@example.test", await post.TextAsync());
        // The status codes alone would not show that a refused request had no effect. These counts
        // do: no reveal recorded, status unchanged, no action stored.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_reveals WHERE item_id = @i", pending));
        Assert.Equal("pending", Status(pending));
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_withdrawal_actions WHERE withdrawal_id = @i", pending));

        // An operator without the payout right sees the details masked and cannot reveal them.
        await context.ClearCookiesAsync();
        var reader = await _f.SignedIn(context, "reader");
        await reader.GotoAsync("/console/withdrawals");
        Assert.Equal(0, await reader.Locator("form[action$='/reveal']").CountAsync());
        // A form of its own, with the session's token, is refused all the same.
        response = await reader.RunAndWaitForResponseAsync(() => reader.EvaluateAsync($$"""
            (() => { const f = document.createElement('form'); f.method = 'post'; f.action = '/console/withdrawals/{{pending}}/reveal';
                     const t = document.querySelector('form.signout input[name=form_token]').cloneNode(); f.appendChild(t); document.body.appendChild(f); f.submit(); })()
            """), r => r.Url.EndsWith($"/console/withdrawals/{pending}/reveal"));
        Assert.Equal(403, response.Status);
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_reveals WHERE item_id = @i", pending));
    }

    /// <summary>
    /// Follows one withdrawal from the masked list through reveal and payment to the player's page.
    /// It uses the fixture's entry for the desk, whose details all end in 5.
    /// </summary>
    [Fact]
    public async Task APendingWithdrawalIsPaidThroughTheDeskWithAFreshSecondFactor()
    {
        var (player, _, order) = _f.ForTheDesk[0];
        long id = _f.Server.Database.Read(s => s.Sql("SELECT id FROM cash_withdrawals WHERE order_no = @o").Bind("@o", order).ScalarInt64().Value);
        await using var context = await _f.NewContext();
        var page = await _f.SignedIn(context, "dave", setup => _f.Screenshot(setup, "signin-second-factor"));

        // The list masks the details; revealing them is recorded with who and when before they are shown.
        await page.GotoAsync("/console/withdrawals");
        Assert.DoesNotContain("payer5@example.test", await page.InnerTextAsync("#pending"));
        await page.ClickAsync($"form[action='/console/withdrawals/{id}/reveal'] button");
        Assert.Equal("payer5@example.test", await page.InnerTextAsync("#detail-account"));
        Assert.Equal("Li Lei 5", await page.InnerTextAsync("#detail-name"));
        Assert.Equal("13800000005", await page.InnerTextAsync("#detail-phone"));
        // The filter on what keeps this apart from the rows that a CSV export writes to the same
        // table.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM console_reveals WHERE what = 'withdrawal' AND item_id = @i AND operator = 'dave'", id));
        Assert.Contains("dave", await page.InnerTextAsync("#reveals"));
        // The confirmation states the amount and the details paid to.
        Assert.Contains("I paid 1.00 to account payer5@example.test (Li Lei 5, phone 13800000005).", await page.InnerTextAsync("#pay-form"));
        await _f.Screenshot(page, "withdrawal-desk");

        // Not confirmed, the browser does not send it; confirmed with a fresh code, it is paid.
        await page.ClickAsync("#pay-form button");
        // Read from the database, since a click that sends nothing leaves no message on the page
        // to check.
        Assert.Equal("pending", Status(id));
        await page.CheckAsync("#pay-form input[name=confirm]");
        // Asks the fixture for a new code instead of reusing the one from the sign-in.
        await page.FillAsync("#pay-form input[name=stepup]", await _f.Code("dave"));
        await page.ClickAsync("#pay-form button");
        Assert.Contains($"Withdrawal {id} marked paid.", await page.InnerTextAsync(".message"));
        Assert.Equal("paid", Status(id));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM console_withdrawal_actions WHERE withdrawal_id = @i AND operator = 'dave' AND action = 'paid'", id));
        // A payment, unlike a refusal, gives nothing back: the balance remains 0.
        Assert.Equal(0, (await player.Login()).BalanceCents);

        // The player page shows what a claim is checked against.
        long playerId = _f.Server.Database.Read(s => s.Sql("SELECT player_id FROM cash_withdrawals WHERE id = @i").Bind("@i", id).ScalarInt64().Value);
        await page.GotoAsync($"/console/player?id={playerId}");
        var facts = await page.InnerTextAsync("#player-facts");
        Assert.True(facts.Contains("UserB"), facts);
        Assert.Contains(id.ToString(), await page.InnerTextAsync("#player-withdrawals"));
        // With several matches Playwright reads the first, so the first cell of the first row must
        // hold the number of openings.
        Assert.Equal(Count("SELECT COUNT(*) FROM cash_openings WHERE player_id = @i", playerId).ToString(), (await page.InnerTextAsync("#player-openings tbody tr td")).Trim());
        Assert.Contains("Verified videos", await page.InnerTextAsync("#verified-videos"));
        await _f.Screenshot(page, "player");
    }

    /// <summary>
    /// Compares exported files with the tables on the pages they come from, then checks the export
    /// of pending withdrawals, which holds unmasked details and is therefore recorded.
    /// </summary>
    [Fact]
    public async Task APageAndThePendingWithdrawalsExportAsCsvThatParses()
    {
        await using var context = await _f.NewContext();
        var page = await _f.SignedIn(context);
        foreach (var (path, table) in new[] { ("variants", "variants"), ("players?range=7d", "players") })
        {
            await page.GotoAsync("/console/" + path);
            var headers = (await page.Locator($"#{table} thead th").AllInnerTextsAsync()).Select(h => h.Trim()).ToList();
            // The first column consists of th cells and the others of td cells, which is why it is
            // read separately and matched with column 0 of the file.
            var firsts = (await page.Locator($"#{table} tbody tr > th").AllInnerTextsAsync()).Select(h => h.Trim()).ToList();
            var cells = (await page.Locator($"#{table} tbody tr:first-child td").AllInnerTextsAsync()).Select(h => h.Trim()).ToList();
            var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync($"#csv-{table}"));
            // PathAsync waits until the download has finished, so the file is complete when it is
            // read.
            var rows = ParseCsv(await File.ReadAllTextAsync((await download.PathAsync())!));
            Assert.Equal(headers, rows[0]);
            Assert.Equal(firsts, rows.Skip(1).Select(r => r[0]).ToList());
            // rows[0] is the header, so rows[1] is the first data row; its first column was
            // compared above and is skipped. The table needs at least one data row for this.
            Assert.Equal(cells, rows[1].Skip(1).ToList()); // the same texts as the page, commas and all
        }
        await _f.Screenshot(page, "players-range");

        // The pending withdrawals with their details, for paying outside the console: recorded per withdrawal.
        await page.GotoAsync("/console/withdrawals");
        // Earlier exports may have left rows, so the check at the end looks at the increase: with
        // 4 withdrawals waiting, the file has 5 rows with its header and the count grows by 4.
        long before = Count("SELECT COUNT(*) FROM console_reveals WHERE what = 'export'");
        var export = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export-form button"));
        var pending = ParseCsv(await File.ReadAllTextAsync((await export.PathAsync())!));
        Assert.Equal(new[] { "withdrawal", "player", "amount", "asked", "account", "name", "phone", "flags" }, pending[0]);
        long waiting = Count("SELECT COUNT(*) FROM cash_withdrawals WHERE status = 'pending'");
        Assert.Equal(waiting, pending.Count - 1);
        // Column 0 is the withdrawal's id, so each exported row is checked against its stored
        // status, and one that is no longer pending would fail.
        Assert.All(pending.Skip(1), r => Assert.Equal("pending", Status(long.Parse(r[0]))));
        Assert.Contains(pending, r => r[4].EndsWith("@example.test") && r[5].StartsWith("Li Lei "));
        Assert.Equal(before + waiting, Count("SELECT COUNT(*) FROM console_reveals WHERE what = 'export'"));
    }

    /// <summary>RFC 4180 as a spreadsheet reads it (a leading byte-order mark skipped).</summary>
    static List<List<string>> ParseCsv(string text)
    {
        text = text.TrimStart('\uFEFF');
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new System.Text.StringBuilder();
        // True between an opening quote and its closing one. In that state commas and line breaks
        // belong to the field.
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // Two quotes in a row inside a quoted field stand for one, and the extra i++ steps
                // over the second. This case must come before the closing quote: "a ""b""" gives a
                // "b", where the other order would end the field after a.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else field.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { row.Add(field.ToString()); field.Clear(); }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                // A line ends only at CR LF outside quotes, and a lone CR or LF stays in the
                // field. The line "1,204",x yields the fields 1,204 and x. A new list is needed
                // for the next row because rows keeps a reference to this one.
                row.Add(field.ToString());
                field.Clear();
                rows.Add(row);
                row = new List<string>();
                i++;
            }
            else field.Append(c);
        }
        // Text without a final CR LF leaves a field or row unfinished, and an unclosed quote
        // leaves quoted set, so a truncated file fails here. Empty text passes and returns no
        // rows.
        Assert.True(field.Length == 0 && row.Count == 0 && !quoted, "the CSV does not end with a whole line");
        return rows;
    }

    /// <summary>
    /// Reads a file that another process may have open for writing: the share flags let the writer
    /// carry on. A log not created yet reads as empty, so a polling caller simply tries again.
    /// </summary>
    static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Builds a body with a single field for posts made past the page's own forms; the form data
    /// has to come from the page's request context.
    /// </summary>
    static IFormData Form(IPage page, string name, string value)
    {
        var form = page.APIRequest.CreateFormData();
        form.Set(name, value);
        return form;
    }
}
