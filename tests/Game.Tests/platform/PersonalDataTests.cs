using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.tracking;
using BlockPuzzle.Game.Tests.ui;
using BlockPuzzle.Servers;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Wheel;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using VukoGames.Net;

namespace BlockPuzzle.Game.Tests.platform;

/// <summary>
/// The name, phone, account and address a player types into the withdrawal and the phone-exchange forms reach the
/// payout tables and nothing else: no log of the game or the servers, no analytics stand-in's file, no upload, no other
/// table, in any form a mask or an escape could give them. The device's secret stays in the game's preferences and the
/// ad network's reward tokens nowhere: no log, upload or table has either, the servers' tables their hashes only.
/// </summary>
[Collection("World")]
public sealed class PersonalDataTests : IDisposable
{
    // Distinctive values, with characters that JSON and URL encoders escape (an apostrophe, a plus, angle brackets, CJK).
    const string CashName = "Quentavius O'Zhelobrov 欧阳蔚", CashAccount = "qz.vexpay+7731@vexmail.test", CashPhone = "13957294816";
    const string WheelName = "Odalys Brenkwa 司徒澈", WheelPhone = "13683570214", WheelAddress = "4417 Vexmoor Crescent, Flat 9 <东区>";

    readonly string _serversDir = Directory.CreateTempSubdirectory("bp-personal-servers-").FullName;
    readonly ServerLog _serverLog = new();
    readonly ReferenceServerHandle _servers;
    readonly ReportListener _uploads = new();
    readonly List<string> _gameLog = new();

    public PersonalDataTests()
    {
        var wheel = new WheelSettings { DailyFreeDraws = 3 };
        for (int i = 0; i < wheel.Segments.Count; i++) wheel.Segments[i].Weight = i == 0 ? 1 : 0;
        wheel.Segments[0].Fragments = 100; // one draw buys the phone
        _servers = ReferenceServers.Start(new ReferenceServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = _serversDir,
            LoggerProvider = _serverLog,
            CashSettings = new CashSettings
            {
                WithdrawalThreshold = 1, FirstPacketPercent = 100, PacketSpreadPercent = 0,
                MinGrantIntervalSeconds = 0, MinCheckIntervalSeconds = 0, FirstWithdrawalMinVerified = 0,
            },
            WheelSettings = wheel,
        });
    }

    public void Dispose()
    {
        HttpReport.WaitForUploads(TimeSpan.FromSeconds(10));
        ReportHosts.Use(null, null);
        _uploads.Dispose();
        _servers.Dispose();
        TestHost.DeleteFolder(_serversDir);
    }

    [Fact]
    public async Task WhatTheFormsTakeReachesThePayoutTablesAndNoLogFileUploadOrOtherTable()
    {
        var console = new StringWriter();
        var savedConsole = Log.Console;
        Log.Console = console;
        string standIns, stored, secret;
        var tokens = new List<string>();
        try
        {
            var preferences = new RecordingPreferences();
            preferences.SetInt(PrivacyConsent.PreferenceKey, 1); // a player who agreed to the policy
            using var kit = new ScreensKit(lang: "zh", ads: true, redPackets: true, preferences: preferences, remoteConfigUrl: _servers.GameConfigUrlFormat, applicationLoad: true,
                beforeScene: () => ReportHosts.Use(_uploads.EventUrl, _uploads.ErrorUrl), onLog: (m, _) => { lock (_gameLog) _gameLog.Add(m); });
            var red = vuko.RedEnvelopeManager.Instance;
            Wait(kit, () => red.isLoginSuccess, "the cash login");
            VukoGames.ad.Desktop.MediationSdk.Instance.RewardedVideoVerified += t => tokens.Add(t);

            // A packet (the first is free), then the withdrawal of the whole balance through the form.
            red.CheckRedPacket(null, null);
            Wait(kit, () => red.waitOpen.ActiveSelf, "the offer");
            red.WaitOpenHandler(); // the open button's handler (the launch splash may cover the button)
            Wait(kit, () => red.GetPlayerMoney() >= 1f, "the opened packet");
            red.CloseRedEnvelope();
            kit.Seconds(0.5f);
            red.OpenCashTips();
            Wait(kit, () => red.fillInfo.ActiveSelf, "the withdrawal form");
            red.nameInput.Text = CashName;
            red.acountInput.Text = CashAccount;
            red.phoneInput.Text = CashPhone;
            red.OnSubInfoHandle(); // the submit button's handler
            Wait(kit, () => red.SubInfo.ActiveSelf, "the withdrawal's confirmation");
            Wait(kit, () => red.lastCashRecord != null, "the withdrawal's record");
            red.CloseInfo();

            // A second packet, paid with a rewarded video: the opening carries the network's token of it.
            kit.Seconds(1);
            red.LastCashADTime = DateTime.MinValue;
            red.CheckRedPacket(null, null);
            Wait(kit, () => red.waitOpen.ActiveSelf, "the second offer");
            Wait(kit, () => VukoGames.ad.AdManager.Instance.canShowRewardAd(false), "a rewarded video to show");
            red.WaitOpenHandler();
            Wait(kit, () => red.GetPlayerMoney() > 0f, "the packet opened after the video", seconds: 60);
            Assert.Equal(1, Count("SELECT COUNT(*) FROM reward_verified_videos WHERE used_for = 'packet'"));
            red.CloseRedEnvelope();
            kit.Seconds(0.5f);

            // A free draw wins the phone's fragments; the delivery form asks for it.
            var wheel = kit.Ui.Wheel;
            Wait(kit, () => wheel.Manager.isInit, "the wheel's information");
            wheel.Manager.OpenWheelWindow();
            kit.Step(5);
            wheel.Window.StartLuckyDraw();
            Wait(kit, () => !wheel.Window.isWheel && wheel.Manager.rewardNum >= 100, "the draw");
            kit.Seconds(2);
            wheel.Window.OpenExchangePhone();
            wheel.Window.OpenPhoneRewardCash();
            kit.Step(15);
            wheel.NameInput.Text = WheelName;
            wheel.NumberInput.Text = WheelPhone;
            wheel.AddressInput.Text = WheelAddress;
            Assert.Equal(WheelAddress, wheel.Window.Path.Content);
            kit.Seconds(2); // the toasts of the draw are gone, so the exchange's answer shows
            wheel.Window.PhoneRewardCashHandler();
            Wait(kit, () => Count("SELECT COUNT(*) FROM wheel_exchanges") == 1, "the exchange");
            kit.Seconds(1);

            kit.World.Quit(); // the stand-ins write out what they hold
            Assert.True(HttpReport.WaitForUploads(TimeSpan.FromSeconds(10)));
            standIns = string.Join("\n", Directory.EnumerateFiles(kit.DataDir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetFileName(f) + ":\n" + ReadShared(f)));
            Assert.Contains("session-analytics.jsonl", standIns); // the stand-ins did record the session
            stored = preferences.Written;
            secret = vuko.DeviceSecret.Stored;
        }
        finally { Log.Console = savedConsole; }

        // Every upload the game made goes to the collector too (it answers 200 once stored).
        var uploads = _uploads.Requests.ToList();
        Assert.Contains(uploads, u => u.Path == ReportHosts.EventPath);
        using (var http = new HttpClient())
        {
            foreach (var u in uploads)
            {
                using var answer = await http.PostAsync(new Uri(_servers.BaseUri, u.Path.TrimStart('/')), new ByteArrayContent(u.Body));
                Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
            }
        }

        var tables = Tables();
        Assert.Contains(CashName, tables["cash_payout_details"]);
        Assert.Contains(CashAccount, tables["cash_payout_details"]);
        Assert.Contains(CashPhone, tables["cash_payout_details"]);
        Assert.Contains(WheelAddress, tables["wheel_exchange_details"]);
        Assert.True(tables["wheel_exchange_details"].Contains(WheelName), tables["wheel_exchange_details"]);
        Assert.Contains(WheelPhone, tables["wheel_exchange_details"]);
        Assert.True(Count("SELECT COUNT(*) FROM report_events") > 0, "the collector stored no event");

        string gameLog;
        lock (_gameLog) gameLog = string.Join("\n", _gameLog);
        Assert.Contains("Send====vuko.GCCashTrigger", gameLog); // the log did see the withdrawal
        var places = new Dictionary<string, string>
        {
            ["the game's log"] = gameLog + "\n" + console,
            ["the servers' log"] = string.Join("\n", _serverLog.Lines),
            ["the analytics stand-ins' files"] = standIns,
            ["the uploads"] = string.Join("\n", uploads.Select(u => u.Path + " " + Encoding.UTF8.GetString(u.Body))),
            ["the preferences"] = stored,
        };
        foreach (var (table, rows) in tables)
            if (table is not ("cash_payout_details" or "wheel_exchange_details")) places["the table " + table] = rows;

        var found = new List<string>();
        foreach (var value in new[] { CashName, CashAccount, CashPhone, WheelName, WheelPhone, WheelAddress })
            foreach (var (pattern, form) in Forms(value))
                foreach (var (place, text) in places)
                    if (pattern.IsMatch(text)) found.Add($"{form} of \"{value}\" in {place}");

        // The device's secret (kept in the preferences, where it belongs) and the reward tokens: in no other place,
        // nor in the payout tables; whole, or by their random parts (a token's signature, its payload).
        Assert.NotNull(secret);
        Assert.Contains(secret, stored);
        Assert.NotEmpty(tokens);
        places.Remove("the preferences");
        places["the payout tables"] = tables["cash_payout_details"] + tables["wheel_exchange_details"];
        var random = tokens.SelectMany(t => t.Split('.').Skip(1)).Append(secret);
        foreach (var (place, text) in places)
            foreach (var value in tokens.Concat(random))
                if (text.Contains(value, StringComparison.Ordinal) || text.Contains(Uri.EscapeDataString(value), StringComparison.Ordinal))
                    found.Add($"a secret or token ({value[..8]}…) in {place}");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void ANewInstallationThatNeverAgreesSendsAndWritesNothingThatIdentifiesIt()
    {
        string dataDir;
        using (var kit = new ScreensKit(lang: "zh", ads: true, redPackets: true, agreed: false, remoteConfigUrl: _servers.GameConfigUrlFormat,
                   applicationLoad: true, beforeScene: () => ReportHosts.Use(_uploads.EventUrl, _uploads.ErrorUrl)))
        {
            dataDir = kit.DataDir;
            kit.Seconds(2);
            VukoGames.Tracking.DataTrackingManager.Instance.OnFocusChanged(false);
            VukoGames.Tracking.DataTrackingManager.Instance.OnFocusChanged(true);
            Log.Error("a fault while the player reads the home page");
            vuko.RedEnvelopeManager.Instance.CheckRedPacket(null, null);
            kit.Tap(kit.Ui.Home.Play); // asks for the agreement, starts nothing
            kit.Seconds(6); // longer than the wheel's and the configuration's retries
            Assert.False(Preferences.HasKey("__CommonUtils_UDID___"));
            kit.World.Quit();
            Assert.True(HttpReport.WaitForUploads(TimeSpan.FromSeconds(10)));
            // Nothing written in the data directory but the test's own settings file.
            Assert.Equal(new[] { "app.json" }, Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        }

        Assert.Empty(_uploads.Requests);
        // The servers were asked for the configuration (the version and the time) and for nothing else.
        var requests = _serverLog.Lines.Where(l => l.Contains("Request starting")).ToList();
        Assert.NotEmpty(requests);
        Assert.All(requests, r => Assert.Matches(@"Request starting HTTP/1\.1 GET http://127\.0\.0\.1:\d+/config/gameconfig\?v=[0-9.]+&t=\d+ ", r));
        foreach (var table in new[] { "players", "cash_accounts", "wheel_players", "report_events", "report_devices", "report_errors" })
            Assert.Equal(0, Count("SELECT COUNT(*) FROM " + table));
    }

    [Fact]
    public void TheSearchFindsEachValueInTheFormsItLooksFor()
    {
        foreach (var (text, secret) in new[]
                 {
                     (JsonSerializer.Serialize(new { n = CashName }), CashName),                       // \u0027 and \u6B27 escapes
                     ("user=" + Uri.EscapeDataString(CashAccount), CashAccount),                       // %2B, %40
                     ("phone 139****4816 on file", CashPhone),                                        // a mask
                     ("to: 4417 VEXMOOR CRESCENT", WheelAddress),                                      // another case, a piece
                     (Convert.ToBase64String(Encoding.UTF8.GetBytes(WheelName)), WheelName),
                 })
            Assert.Contains(Forms(secret), f => f.Pattern.IsMatch(text));
        Assert.DoesNotContain(Forms(CashPhone), f => f.Pattern.IsMatch("order 17665200001395 at 1395729"));
    }

    /// <summary>
    /// The value as it stands and in the forms an encoder or a mask could give it: any case, JSON's escapes (default
    /// and relaxed), URL and base64 encodings, long enough pieces of it, and the head-and-tail masks of a number.
    /// </summary>
    static IEnumerable<(Regex Pattern, string Form)> Forms(string value)
    {
        Regex Exact(string text) => new(Regex.Escape(text), RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        yield return (Exact(value), "the value");
        var escaped = JsonSerializer.Serialize(value)[1..^1];
        yield return (Exact(escaped), "the JSON escape");
        yield return (Exact(JsonSerializer.Serialize(value, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping })[1..^1]), "the relaxed JSON escape");
        yield return (Exact(Uri.EscapeDataString(value)), "the URL encoding");
        yield return (Exact(Convert.ToBase64String(Encoding.UTF8.GetBytes(value))), "the base64 encoding");
        // Pieces: eight characters of a number (a date or an id would give away no more), six of a text.
        bool digits = value.All(char.IsAsciiDigit);
        int piece = digits ? 8 : 6;
        for (int i = 0; i + piece <= value.Length; i++)
        {
            var part = value.Substring(i, piece);
            if (part.Count(char.IsLetterOrDigit) < piece - 1) continue; // mostly blanks and punctuation
            yield return (Exact(part), "the piece \"" + part + "\"");
        }
        if (value.Length >= 7)
            yield return (new Regex(Regex.Escape(value[..3]) + @"[*xX•#.\-]{2,}" + Regex.Escape(value[^4..])), "a mask");
    }

    void Wait(ScreensKit kit, Func<bool> until, string what, int seconds = 30)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (wall.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException("never happened: " + what + "; the game's last lines:\n" + LastLines());
            Thread.Sleep(2);
            kit.Step();
        }
    }

    string LastLines() { lock (_gameLog) return string.Join("\n", _gameLog.TakeLast(12)); }

    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f, Encoding.UTF8);
        return r.ReadToEnd();
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_servers.ServersDir, "servers.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    long Count(string sql)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>Every row of every table of the servers' database, as text, by table.</summary>
    Dictionary<string, string> Tables()
    {
        using var c = Open();
        var names = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) names.Add(r.GetString(0));
        }
        var tables = new Dictionary<string, string>();
        foreach (var name in names)
        {
            var text = new StringBuilder();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT * FROM \"" + name + "\"";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                for (int i = 0; i < r.FieldCount; i++)
                {
                    var v = r.GetValue(i);
                    // Blobs as hex and as text: a value kept as bytes would still be readable.
                    text.Append(' ').Append(v is byte[] b ? Convert.ToHexString(b) + " " + Encoding.UTF8.GetString(b) : v.ToString());
                }
                text.AppendLine();
            }
            tables[name] = text.ToString();
        }
        return tables;
    }

    /// <summary>The preferences in memory, with every key and value ever written kept as text.</summary>
    sealed class RecordingPreferences : IPreferenceStore
    {
        readonly MemoryPreferenceStore _store = new();
        readonly StringBuilder _written = new();
        public string Written { get { lock (_written) return _written.ToString(); } }
        void Note(string key, object value) { lock (_written) _written.Append(key).Append('=').Append(value).Append('\n'); }
        public bool TryGetInt(string key, out int value) => _store.TryGetInt(key, out value);
        public bool TryGetFloat(string key, out float value) => _store.TryGetFloat(key, out value);
        public bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string value) => _store.TryGetString(key, out value);
        public void SetInt(string key, int value) { Note(key, value); _store.SetInt(key, value); }
        public void SetFloat(string key, float value) { Note(key, value); _store.SetFloat(key, value); }
        public void SetString(string key, string value) { Note(key, value); _store.SetString(key, value); }
        public bool HasKey(string key) => _store.HasKey(key);
        public void DeleteKey(string key) => _store.DeleteKey(key);
        public void DeleteAll() => _store.DeleteAll();
        public void Dispose() => _store.Dispose();
    }

    sealed class ServerLog : ILoggerProvider, ILogger
    {
        readonly List<string> _lines = new();
        public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
        {
            lock (_lines) _lines.Add(logLevel + " " + formatter(state, exception) + " " + exception);
        }
        public void Dispose() { }
    }
}
