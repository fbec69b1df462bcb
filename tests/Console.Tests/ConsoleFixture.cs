using System.Text;
using BlockPuzzle.Servers;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.OperatorConsole;
using Microsoft.Playwright;

namespace BlockPuzzle.Console.Tests;

/// <summary>
/// Two server processes with the console on, sharing one database, filled by a short headless autoplay run of the
/// game and a few players of the test's own (their withdrawals wait for the operator), and a headless chromium that
/// reaches them through a round-robin proxy, as an operator behind a load balancer does.
/// </summary>
public sealed class ConsoleFixture : IAsyncLifetime
{
    public const string Operator = "alice", Password = "correct horse battery";
    /// <summary>One operator per test (a code is taken once, so two tests signing one operator in at once would wait for each other); "reader" has no right.</summary>
    public static readonly string[] Operators = { Operator, "bob", "carol", "dave", "erin", "frank", "reader" };
    readonly Dictionary<string, byte[]> _secrets = new();
    readonly Dictionary<string, long> _lastStep = new();
    /// <summary>Where the screenshots go: the folder the variable names (to refresh the committed ones), else the test's own.</summary>
    public const string ScreensVariable = "BLOCKPUZZLE_CONSOLE_SCREENS", ChromiumVariable = "BLOCKPUZZLE_CHROMIUM";

    volatile string _builtIn;

    public string Root { get; } = Directory.CreateTempSubdirectory("bp-console-test-").FullName;
    /// <summary>The first server (the game and the players talk to it); <see cref="Other"/> shares its database.</summary>
    internal ReferenceServerHandle Server { get; private set; }
    internal ReferenceServerHandle Other { get; private set; }
    internal RoundRobinProxy Proxy { get; private set; }
    public IPlaywright Playwright { get; private set; }
    public IBrowser Browser { get; private set; }
    public string Screens { get; private set; }

    /// <summary>While false the servers have no configuration to give (503), as a server not yet set up.</summary>
    public volatile bool ServeDocument = true;

    /// <summary>The test's players, each with one pending withdrawal, and their variant's cash address.</summary>
    internal List<(FakePlayer Player, long Id, string Order)> Withdrawers { get; } = new();

    /// <summary>Two more pending withdrawals, for the test that acts on them through both servers.</summary>
    internal List<(FakePlayer Player, long Id, string Order)> Spares { get; } = new();

    /// <summary>One more, paid through the desk.</summary>
    internal List<(FakePlayer Player, long Id, string Order)> ForTheDesk { get; } = new();
    public string PlayerCashAddress => Server.CashBaseUrl + "/ab/UserB";

    public async Task InitializeAsync()
    {
        var options = new ReferenceServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = Path.Combine(Root, "servers-data"),
            CashSettings = new CashSettings
            {
                WithdrawalThreshold = 1, MinGrantIntervalSeconds = 0, MinCheckIntervalSeconds = 0, DailyPacketCap = 100_000,
                FirstPacketPercent = 100, PacketSpreadPercent = 0, MinPacketCents = 100,
            },
            ConsoleSettings = new ConsoleSettings
            {
                // Every test player logs in from this machine: not a reason to flag them here.
                Flags = new ScriptedPlayerRule { MaxPlayersPerAddress = 1000 },
                Operators = Operators.Select(o => new ConsoleOperator { Name = o, PasswordHash = ConsolePassword.Hash(Password, 10_000), Rights = o == "reader" ? new List<string>() : null }).ToList(),
            },
            GameConfigDocument = () => ServeDocument ? _builtIn : null,
        };
        Server = ReferenceServers.Start(options);
        Other = ReferenceServers.Start(options); // the same data folder: the same database, device key and settings
        Proxy = await RoundRobinProxy.Start(Server.BaseUri, Other.BaseUri);
        _builtIn = Servers.Config.ServedConfiguration.Document.Replace("http://127.0.0.1:18630/", Server.BaseUri.ToString(), StringComparison.Ordinal);

        // The game plays a few minutes of its own time against the servers: logins, packets, events.
        var game = new GameRun(Server.Port, Path.Combine(Root, "game-1"), Path.Combine(Root, "game-1.log"), "--seed", "3", "--frames", "12000");
        for (int i = 0; i < 6; i++)
        {
            var p = new FakePlayer(PlayerCashAddress);
            var (id, _) = await p.Login();
            Assert.Equal(100, await p.CollectPacket());
            var order = await p.Withdraw($"payer{i}@example.test", $"1380000{i:0000}", $"Li Lei {i}");
            (i < 3 ? Withdrawers : i < 5 ? Spares : ForTheDesk).Add((p, id, order));
        }
        await PostError("NullReferenceException: the console test's report", "at GameController.Update ()");
        game.WaitForEnd();
        game.Dispose();
        // The last events' devices may still be waiting for their players (the error reporter's device never has one).
        await Task.Delay(TimeSpan.FromMilliseconds(ConsoleRollup.GraceMs + 500));
        Server.Console.Rollup.CatchUp();

        Screens = Environment.GetEnvironmentVariable(ScreensVariable) is { Length: > 0 } dir ? Path.GetFullPath(dir) : Path.Combine(Root, "screens");
        Directory.CreateDirectory(Screens);
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        Browser = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Environment.GetEnvironmentVariable(ChromiumVariable) is { Length: > 0 } exe ? exe : "/usr/bin/chromium",
            Headless = true,
            Args = new[] { "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage" },
        });
    }

    /// <summary>A device describes itself (the initial event), then reports an error.</summary>
    async Task PostError(string condition, string stack)
    {
        var udid = Guid.NewGuid() + "-1700000000000";
        var initial = System.Text.Json.JsonSerializer.Serialize(new
        {
            eventName = "VukoDataTracker_Init",
            userInfo = new Dictionary<string, string>
            {
                ["device"] = "android", ["deviceModel"] = "Test Phone 7", ["operatingSystem"] = "Linux 6.1", ["version"] = "1.0.3", ["idfa"] = "idfa",
                ["internet"] = "ReachableViaLocalAreaNetwork", ["currentTimeMillis"] = "1798000000000", ["identifier"] = "com.test.blockpuzzle",
                ["udid"] = udid, ["channelID"] = "desktop", ["AndroidID"] = "android-" + udid, ["IMEI"] = "imei", ["OAID"] = "oaid",
            },
            parameters = new Dictionary<string, string>(),
            atadInfoParameters = new Dictionary<string, string>(),
        });
        var text = $"APPIdentifier:com.test.blockpuzzle\nAppVersion:1.0.3\nUDID:{udid}\nIDFA:idfa\nIMEI:imei\n" +
                   $"Time:2026-12-23 10:00:00\nErrorCondition:{condition}\nErrorStackTrace{stack}\n";
        using var http = new HttpClient { BaseAddress = Server.BaseUri };
        foreach (var (path, body) in new[] { ("event", initial), ("MusicError", text) })
        {
            using var response = await http.PostAsync(path, new ByteArrayContent(Encoding.UTF8.GetBytes(body).Concat(new byte[4]).ToArray()));
            Assert.True(response.IsSuccessStatusCode, path + ": " + response.StatusCode);
        }
    }

    /// <summary>A fresh browser context (no cookies) at the proxy's address.</summary>
    public Task<IBrowserContext> NewContext() => Browser.NewContextAsync(new BrowserNewContextOptions
    {
        BaseURL = Proxy.BaseUri.ToString(),
        ViewportSize = new ViewportSize { Width = 1100, Height = 820 },
    });

    /// <summary>A page of a context that signed in as the operator: the password, then a code of the second factor (set up the first time).</summary>
    public async Task<IPage> SignedIn(IBrowserContext context, string operatorName = Operator, Func<IPage, Task> onSetup = null)
    {
        var page = await context.NewPageAsync();
        await page.GotoAsync("/console/signin");
        await page.FillAsync("input[name=operator]", operatorName);
        await page.FillAsync("input[name=password]", Password);
        await page.ClickAsync("form.signin button[type=submit]");
        await page.WaitForURLAsync("**/console/second-factor");
        await SecondFactor(page, operatorName, onSetup);
        await page.WaitForURLAsync("**/console/players");
        return page;
    }

    /// <summary>Gives the second factor on its page, as the operator reads it from an authenticator app.</summary>
    public async Task SecondFactor(IPage page, string operatorName, Func<IPage, Task> onSetup = null)
    {
        if (await page.Locator("#secret").CountAsync() > 0)
        {
            _secrets[operatorName] = OtpNet.Base32Encoding.ToBytes((await page.InnerTextAsync("#secret")).Replace(" ", ""));
            if (onSetup != null) await onSetup(page);
        }
        // The code of the step before (codes of the last step are still taken), so a code of the current step is left for a step-up.
        await page.FillAsync("input[name=code]", await Code(operatorName, previous: true));
        await page.ClickAsync("form.signin button[type=submit]");
    }

    /// <summary>A code of the operator's second factor of a step not used yet (waiting for the next step when needed).</summary>
    public async Task<string> Code(string operatorName, bool previous = false)
    {
        while (true)
        {
            var at = DateTime.UtcNow.AddSeconds(previous ? -30 : 0);
            long step = new DateTimeOffset(at).ToUnixTimeSeconds() / 30;
            lock (_lastStep)
            {
                if (!_lastStep.TryGetValue(operatorName, out long last) || step > last)
                {
                    _lastStep[operatorName] = step;
                    return new OtpNet.Totp(_secrets[operatorName]).ComputeTotp(at);
                }
            }
            previous = false;
            await Task.Delay(500);
        }
    }

    public Task Screenshot(IPage page, string name) => page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Screens, name + ".png") });

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.DisposeAsync();
        Playwright?.Dispose();
        foreach (var w in Withdrawers.Concat(Spares).Concat(ForTheDesk)) w.Player.Dispose();
        if (Proxy != null) await Proxy.DisposeAsync();
        Other?.Dispose();
        Server?.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
