/*
 * Builds framed cash requests and wraps each answer in a Reply that asserts as it is read. The
 * named calls go through Post, which adds the framing and this client's identity, and then
 * PostRaw, which can also be called directly to send odd bodies or leave out headers. The client
 * remembers no replies, so the caller keeps the order of the protocol, such as LookAd before Open.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>Speaks the cash protocol as the game does: JSON, four zero bytes, the two identity headers.</summary>
public sealed class CashClient : IDisposable
{
    readonly HttpClient _http;

    public CashClient(ReferenceServerHandle server, string deviceUdid, string gamePackage = "com.test.blockpuzzle")
        : this(server.CashBaseUrl, deviceUdid, gamePackage) { }

    public CashClient(string cashBaseUrl, string deviceUdid, string gamePackage = "com.test.blockpuzzle")
    {
        // The trailing slash matters: without it a base ending in /cash would lose that segment,
        // and login/v2 would resolve to /login/v2.
        _http = new HttpClient { BaseAddress = new Uri(cashBaseUrl + "/") };
        DeviceUdid = deviceUdid;
        GamePackage = gamePackage;
    }

    public string DeviceUdid { get; }
    public string GamePackage { get; }

    /// <summary>
    /// For example, "{}" becomes six bytes: 7B 7D 00 00 00 00.
    /// </summary>
    public static byte[] Frame(string json) => Encoding.UTF8.GetBytes(json).Concat(new byte[4]).ToArray();

    /// <summary>Posts raw bytes with the given headers (null leaves a header out).</summary>
    public async Task<Reply> PostRaw(string path, byte[] body, string deviceUdid, string gamePackage)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        if (deviceUdid != null) request.Headers.TryAddWithoutValidation("deviceudid", deviceUdid);
        if (gamePackage != null) request.Headers.TryAddWithoutValidation("gamePackage", gamePackage);
        using var response = await _http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<Reply> Post(string path, string json) => PostRaw(path, Frame(json), DeviceUdid, GamePackage);

    /// <summary>
    /// The identity goes into the JSON unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    public Task<Reply> Login() => Post("login/v2",
        $$"""{"device":"android","deviceidfa":"idfa-1","appversion":"1.0.3","deviceudid":"{{DeviceUdid}}","gamePackage":"{{GamePackage}}","realGamePackage":"{{GamePackage}}"}""");
    public Task<Reply> LookAd() => Post("look/ad/v2", """{"currentPassedID":-1}""");
    public Task<Reply> Open() => Post("cash/v2", "{}");
    public Task<Reply> Record() => Post("cash/record/v2", "{}");

    public Task<Reply> Withdraw(string account = "pay@example.test", string phone = "13800000000", string name = "Li Lei") =>
        Post("cash/trigger/v2", JsonSerializer.Serialize(new { cashNum = 30f, aliPayAccount = account, phoneNumber = phone, realName = name }));

    public void Dispose() => _http.Dispose();

    public sealed record Reply(HttpStatusCode Status, string Text)
    {
        public bool IsTip => Text.StartsWith("TIPS:");
        public string Tip => IsTip ? Text[5..] : throw new InvalidOperationException("not a tip: " + Text);

        /// <summary>
        /// Parses anew at each access, after checking the status and the tip marker, so the helpers
        /// below fail with a clear message. The document stays undisposed because the returned
        /// element reads from it.
        /// </summary>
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
        /// <summary>
        /// Rounds because the product can fall just short: 0.29 * 100 gives 28.999999999999996,
        /// which a bare cast would cut to 28.
        /// </summary>
        public long Cents(string name) => (long)Math.Round(Json.GetProperty(name).GetDouble() * 100);
    }
}
