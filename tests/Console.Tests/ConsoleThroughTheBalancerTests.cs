using Microsoft.Playwright;

namespace BlockPuzzle.Console.Tests;

/// <summary>
/// The console through a load balancer that spreads requests over several server processes: one sign-in serves every
/// page and every action on every process, and one sign-out ends the session on all of them.
/// </summary>
public sealed class ConsoleThroughTheBalancerTests : IClassFixture<BalancerFixture>
{
    readonly BalancerFixture _f;

    public ConsoleThroughTheBalancerTests(BalancerFixture fixture) => _f = fixture;

    /// <summary>The server process that answered (the test deployment's balancer names it).</summary>
    static string Server(IResponse r) => r.Headers.TryGetValue("x-bpc-server", out var s) ? s : "?";

    [SkippableFact]
    public async Task OneSignInServesEveryPageAndActionOnEveryServer()
    {
        Skip.If(_f.Url == null, $"no deployment behind a balancer ({BalancerFixture.UrlVariable} not set; scripts/cluster.sh test sets it)");
        await using var context = await _f.NewContext();
        var page = await context.NewPageAsync();
        var answeredBy = new HashSet<string>();
        page.Response += (_, r) =>
        {
            if (r.Url.StartsWith(_f.Url + "console", StringComparison.Ordinal)) lock (answeredBy) answeredBy.Add(Server(r));
        };

        // The console's address leads to the sign-in page; one sign-in: the password, then the second factor (set up
        // now, as the operator's authenticator app would be).
        await page.GotoAsync("console");
        Assert.EndsWith("/console/signin", page.Url);
        await page.FillAsync("input[name=operator]", _f.Operator);
        await page.FillAsync("input[name=password]", _f.Password);
        await page.ClickAsync("form.signin button[type=submit]");
        await page.WaitForURLAsync("**/console/second-factor");
        var secret = OtpNet.Base32Encoding.ToBytes((await page.InnerTextAsync("#secret")).Replace(" ", ""));
        await page.FillAsync("input[name=code]", new OtpNet.Totp(secret).ComputeTotp(DateTime.UtcNow));
        await page.ClickAsync("form.signin button[type=submit]");
        await page.WaitForURLAsync("**/console/players");

        // Every page, until each of the servers has drawn it for this session (the balancer takes them in turn).
        foreach (var (name, title) in Servers.OperatorConsole.ConsoleHtml.Pages)
        {
            var drewIt = new HashSet<string>();
            for (int visit = 0; visit < 6 * _f.Servers && drewIt.Count < _f.Servers; visit++)
            {
                var response = await page.GotoAsync("console/" + name);
                Assert.True(page.Url.EndsWith("/console/" + name, StringComparison.Ordinal), $"/console/{name} on {Server(response)} led to {page.Url}");
                Assert.Equal(200, response.Status);
                Assert.Equal(title, await page.InnerTextAsync("nav a.current"));
                drewIt.Add(Server(response));
            }
            Assert.Equal(_f.Servers, drewIt.Count);
        }

        // The actions (within minutes of the sign-in, which counts as the fresh code they ask for): each form's token
        // was given by the process that drew the page and is checked by whichever takes the form.
        long W(int i) => _f.Count("SELECT id FROM cash_withdrawals WHERE order_no = @o", _f.Withdrawers[i].Order);
        long X(int i) => _f.Count($"SELECT id FROM wheel_exchanges WHERE player_id = {_f.Exchangers[i].Id}");
        var actions = new HashSet<string>();
        async Task Act(string form, string expected, string reason = null)
        {
            if (reason != null) await page.FillAsync(form + " input[name=reason]", reason);
            var response = await page.RunAndWaitForResponseAsync(() => page.ClickAsync(form + " button"), r => r.Request.Method == "POST");
            actions.Add(Server(response));
            Assert.Contains(expected, await page.InnerTextAsync(".message"));
        }
        await page.GotoAsync("console/withdrawals");
        await page.ClickAsync($"form[action='/console/withdrawals/{W(0)}/reveal'] button");
        await page.CheckAsync("#pay-form input[name=confirm]");
        if (await page.Locator("#pay-form input[name=reason]").CountAsync() > 0) await page.FillAsync("#pay-form input[name=reason]", "checked by hand");
        await Act("#pay-form", $"Withdrawal {W(0)} marked paid.");
        await page.ClickAsync($"form[action='/console/withdrawals/{W(1)}/reveal'] button");
        await Act("#refuse-form", $"Withdrawal {W(1)} refused", "the name does not match the account");
        Assert.Equal("paid", _f.Text("SELECT status FROM cash_withdrawals WHERE order_no = @o", _f.Withdrawers[0].Order));
        Assert.Equal("refused", _f.Text("SELECT status FROM cash_withdrawals WHERE order_no = @o", _f.Withdrawers[1].Order));
        Assert.Equal(_f.Withdrawers[1].Before, (await _f.Withdrawers[1].Player.Login()).BalanceCents); // the refused amount is the player's again

        await page.GotoAsync("console/wheel");
        await Act($"form[action='/console/exchanges/{X(0)}/sent']", $"Exchange {X(0)} marked sent.");
        await Act($"form[action='/console/exchanges/{X(1)}/refused']", $"Exchange {X(1)} refused", "no such street");
        Assert.Equal("sent", _f.Text($"SELECT status FROM wheel_exchanges WHERE id = {X(0)}", ""));
        Assert.Equal("refused", _f.Text($"SELECT status FROM wheel_exchanges WHERE id = {X(1)}", ""));

        // The served document saved as a version, a changed one saved, then the first restored: served as before.
        await page.GotoAsync("console/config");
        var served = await page.InputValueAsync("textarea[name=document]");
        await page.FillAsync("input[name=note]", "as served, through the balancer");
        await Act("#config-form", "Saved as version");
        long first = _f.Count("SELECT MAX(id) FROM console_config_versions");
        var changed = served.Replace("\"adLoadInterval\": 4", "\"adLoadInterval\": 5");
        Assert.NotEqual(served, changed);
        await page.FillAsync("textarea[name=document]", changed);
        await Act("#config-form", "Saved as version");
        await Act($"form[action='/console/config/{first}/restore']", "Restored as version");
        using (var http = new HttpClient { BaseAddress = new Uri(_f.Url) })
            Assert.Contains("\"adLoadInterval\": 4", await http.GetStringAsync("config/gameconfig"));

        // One sign-out ends the session on every process.
        await page.ClickAsync("form.signout button");
        await page.WaitForURLAsync("**/console/signin");
        for (int i = 0; i < 2 * _f.Servers; i++)
        {
            var response = await page.GotoAsync("console/withdrawals");
            Assert.True(page.Url.EndsWith("/console/signin", StringComparison.Ordinal), $"signed out, {Server(response)} still drew {page.Url}");
        }
        Assert.True(actions.Count >= Math.Min(2, _f.Servers), "the actions were all taken by " + string.Join(", ", actions));
        Assert.Equal(_f.Servers, answeredBy.Count(s => s != "?"));
    }
}
