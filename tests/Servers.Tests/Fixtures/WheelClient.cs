using System.Net;
using System.Text;
using System.Text.Json;

namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>
/// Speaks the prize-wheel protocol as the game does: POST to the cash base URL and the record's path, no content
/// type, compact JSON with the player's number first and four zero bytes, the cash transport's two identity headers
/// and the device's secret once its login gave one. A video draw goes with a fresh token of the test ad network.
/// </summary>
public sealed class WheelClient : IDisposable
{
    readonly HttpClient _http;
    readonly CashClient _cash;

    public WheelClient(ReferenceServerHandle server, string deviceUdid, string gamePackage = "com.test.blockpuzzle")
    {
        _http = new HttpClient { BaseAddress = new Uri(server.CashBaseUrl + "/") };
        _cash = new CashClient(server, deviceUdid, gamePackage);
        DeviceUdid = deviceUdid;
        GamePackage = gamePackage;
    }

    public string DeviceUdid { get; }
    public string GamePackage { get; }

    /// <summary>The player number of the cash login (0 before <see cref="Login"/>).</summary>
    public long UserId { get; set; }

    /// <summary>Logs in at the cash service, as the game does before it starts the wheel.</summary>
    public async Task<WheelClient> Login()
    {
        UserId = (await _cash.Login()).Json.GetProperty("id").GetInt64();
        return this;
    }

    /// <summary>The device's cash client (its secret, the test network's tokens on the servers' clock).</summary>
    public CashClient Cash => _cash;

    public async Task<Reply> PostRaw(string path, byte[] body, string deviceUdid, string gamePackage, bool withSecret = true,
                                     IReadOnlyDictionary<string, string> headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        if (deviceUdid != null) request.Headers.TryAddWithoutValidation("deviceudid", deviceUdid);
        if (gamePackage != null) request.Headers.TryAddWithoutValidation("gamePackage", gamePackage);
        if (withSecret && CashClient.SecretOf(deviceUdid, gamePackage) is { } secret) request.Headers.TryAddWithoutValidation(CashClient.SecretHeader, secret);
        foreach (var (name, value) in headers ?? new Dictionary<string, string>()) request.Headers.TryAddWithoutValidation(name, value);
        using var response = await _http.SendAsync(request);
        return new Reply(response.StatusCode, Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync()));
    }

    /// <summary>Posts the body members after this player's number.</summary>
    public Task<Reply> Post(string path, string members = "", IReadOnlyDictionary<string, string> headers = null) =>
        PostRaw(path, CashClient.Frame("{\"userID\":" + UserId + (members.Length > 0 ? "," + members : "") + "}"), DeviceUdid, GamePackage, headers: headers);

    public Task<Reply> Info(int language = 1) => Post("draw/info/list", "\"language\":" + language);

    /// <summary>A draw: free (1), or after a "video" (0) with a fresh token of the test network.</summary>
    public Task<Reply> Draw(int type = 1) => type == 0 ? DrawWith(_cash.NewToken("PhoneWheelDraw")) : Post("draw/trigger", "\"type\":1");

    /// <summary>A video draw with this token (null: none).</summary>
    public Task<Reply> DrawWith(string token) =>
        Post("draw/trigger", "\"type\":0", token == null ? null : new Dictionary<string, string> { [CashClient.TokenHeader] = token });

    /// <summary>A report of videos watched carrying these tokens (comma-separated), and the number the game would report.</summary>
    public Task<Reply> ReportVideos(int finishNum, params string[] tokens) =>
        Post("draw/update/task", $"\"taskID\":1,\"finishNum\":{finishNum}", tokens.Length == 0 ? null : new Dictionary<string, string> { [CashClient.TokenHeader] = string.Join(",", tokens) });
    public Task<Reply> Sign() => Post("draw/sign");
    public Task<Reply> Claim(int task) => Post("task/receive", "\"taskID\":" + task);
    public Task<Reply> Progress(int task, int increment) => Post("draw/update/task", $"\"taskID\":{task},\"finishNum\":{increment}");

    public Task<Reply> Exchange(string address = "12 Garden Road, Apt 3", string phone = "13800000000", string name = "Li Lei") =>
        Post("exchange", $"\"address\":{JsonSerializer.Serialize(address)},\"phone\":{JsonSerializer.Serialize(phone)},\"name\":{JsonSerializer.Serialize(name)}");

    public void Dispose()
    {
        _http.Dispose();
        _cash.Dispose();
    }

    public sealed record Reply(HttpStatusCode Status, string Text)
    {
        public bool IsRefusal => Text.Contains("TIP:");

        /// <summary>The reply as the game reads it: status 200, one JSON object and nothing else, no refusal marker.</summary>
        public JsonElement Json
        {
            get
            {
                Assert.Equal(HttpStatusCode.OK, Status);
                Assert.False(IsRefusal, "expected a record, got " + Text);
                using var document = JsonDocument.Parse(Text); // throws on anything after the object
                Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
                return document.RootElement.Clone();
            }
        }

        public string[] Keys => Json.EnumerateObject().Select(p => p.Name).ToArray();
        public int Int(string name) => Json.GetProperty(name).GetInt32();
        public bool Bool(string name) => Json.GetProperty(name).GetBoolean();
    }
}
