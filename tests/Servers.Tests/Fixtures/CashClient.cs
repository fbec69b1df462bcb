using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;

namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>
/// Speaks the cash protocol as the game does: JSON, four zero bytes, the two identity headers, and the device's
/// secret once a login gave one (kept per device, as the game keeps it in its preferences, so every client of one
/// device in a test sends it). A packet after the first is opened with a fresh token of the test ad network, as
/// after a rewarded video.
/// </summary>
public sealed class CashClient : IDisposable
{
    public const string SecretHeader = "deviceSecret", TokenHeader = "rewardToken", KeyHeader = "withdrawalKey";

    // Each device's secret, by identifier and package: the device's "preferences" in this test process.
    static readonly ConcurrentDictionary<(string Udid, string Package), string> Secrets = new();

    readonly HttpClient _http;
    readonly TimeProvider _clock;

    public CashClient(ReferenceServerHandle server, string deviceUdid, string gamePackage = "com.test.blockpuzzle")
        : this(server.CashBaseUrl, deviceUdid, gamePackage, server.Clock) { }

    public CashClient(string cashBaseUrl, string deviceUdid, string gamePackage = "com.test.blockpuzzle", TimeProvider clock = null)
    {
        _http = new HttpClient { BaseAddress = new Uri(cashBaseUrl + "/") };
        DeviceUdid = deviceUdid;
        GamePackage = gamePackage;
        _clock = clock ?? TimeProvider.System;
    }

    public string DeviceUdid { get; }
    public string GamePackage { get; }

    /// <summary>The secret the servers gave this device (null before its first login).</summary>
    public string Secret
    {
        get => SecretOf(DeviceUdid, GamePackage);
        set => Secrets[(DeviceUdid, GamePackage)] = value;
    }

    public static string SecretOf(string udid, string package) => udid != null && package != null && Secrets.TryGetValue((udid, package), out var s) ? s : null;

    /// <summary>A fresh token of the test ad network for this device, on the servers' clock.</summary>
    public string NewToken(string placement = "OpenRed") => TestAdNetwork.Token(DeviceUdid, _clock.GetUtcNow().ToUnixTimeMilliseconds(), placement);

    /// <summary>
    /// For example, "{}" becomes six bytes: 7B 7D 00 00 00 00.
    /// </summary>
    public static byte[] Frame(string json) => Encoding.UTF8.GetBytes(json).Concat(new byte[4]).ToArray();

    /// <summary>
    /// Posts raw bytes with the given headers (null leaves a header out); the device's secret goes along when it has
    /// one, unless <paramref name="withSecret"/> is false. A secret in the answer is kept for the device.
    /// </summary>
    public async Task<Reply> PostRaw(string path, byte[] body, string deviceUdid, string gamePackage, bool withSecret = true,
                                     IReadOnlyDictionary<string, string> headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        if (deviceUdid != null) request.Headers.TryAddWithoutValidation("deviceudid", deviceUdid);
        if (gamePackage != null) request.Headers.TryAddWithoutValidation("gamePackage", gamePackage);
        if (withSecret && SecretOf(deviceUdid, gamePackage) is { } secret) request.Headers.TryAddWithoutValidation(SecretHeader, secret);
        foreach (var (name, value) in headers ?? new Dictionary<string, string>()) request.Headers.TryAddWithoutValidation(name, value);
        using var response = await _http.SendAsync(request);
        if (response.Headers.TryGetValues(SecretHeader, out var given) && deviceUdid != null && gamePackage != null)
            Secrets[(deviceUdid, gamePackage)] = given.Single();
        long? version = response.Headers.TryGetValues("balanceVersion", out var v) ? long.Parse(v.Single(), System.Globalization.CultureInfo.InvariantCulture) : null;
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), version);
    }

    public Task<Reply> Post(string path, string json, IReadOnlyDictionary<string, string> headers = null, bool withSecret = true) =>
        PostRaw(path, Frame(json), DeviceUdid, GamePackage, withSecret, headers);

    public Task<Reply> Login(bool withSecret = true) => Post("login/v2",
        $$"""{"device":"android","deviceidfa":"idfa-1","appversion":"1.0.3","deviceudid":"{{DeviceUdid}}","gamePackage":"{{GamePackage}}","realGamePackage":"{{GamePackage}}"}""",
        withSecret: withSecret);
    public Task<Reply> LookAd() => Post("look/ad/v2", """{"currentPassedID":-1}""");

    /// <summary>Opens the waiting packet after a "video": a fresh token of the test network goes along.</summary>
    public Task<Reply> Open() => OpenWith(NewToken());

    /// <summary>Opens the waiting packet with this token (null: none).</summary>
    public Task<Reply> OpenWith(string token) => Post("cash/v2", "{}", token == null ? null : new Dictionary<string, string> { [TokenHeader] = token });

    public Task<Reply> Record() => Post("cash/record/v2", "{}");

    public Task<Reply> Withdraw(string account = "pay@example.test", string phone = "13800000000", string name = "Li Lei", string key = null) =>
        Post("cash/trigger/v2", JsonSerializer.Serialize(new { cashNum = 30f, aliPayAccount = account, phoneNumber = phone, realName = name }),
             key == null ? null : new Dictionary<string, string> { [KeyHeader] = key });

    public void Dispose() => _http.Dispose();

    /// <summary>An answer: its status, its text, and the version of the balance it tells (its header; null when none).</summary>
    public sealed record Reply(HttpStatusCode Status, string Text, long? BalanceVersion = null)
    {
        public bool IsTip => Text.StartsWith("TIPS:");
        public string Tip => IsTip ? Text[5..] : throw new InvalidOperationException("not a tip: " + Text);

        public JsonElement Json
        {
            get
            {
                Assert.Equal(HttpStatusCode.OK, Status);
                Assert.False(IsTip, "expected a record, got " + Text);
                return JsonDocument.Parse(Text).RootElement;
            }
        }

        /// <summary>The JSON keys in the order they were sent.</summary>
        public string[] Keys => Json.EnumerateObject().Select(p => p.Name).ToArray();
        public bool Bool(string name) => Json.GetProperty(name).GetBoolean();
        public float Float(string name) => Json.GetProperty(name).GetSingle();
        public long Cents(string name) => (long)Math.Round(Json.GetProperty(name).GetDouble() * 100);
    }
}
