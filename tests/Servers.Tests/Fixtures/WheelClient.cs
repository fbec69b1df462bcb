using System.Net;
using System.Text;
using System.Text.Json;

namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>
/// Speaks the prize-wheel protocol as the game does: POST to the cash base URL and the record's path, no content
/// type, compact JSON with the player's number first and four zero bytes, the cash transport's two identity headers.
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

    public async Task<Reply> PostRaw(string path, byte[] body, string deviceUdid, string gamePackage)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        if (deviceUdid != null) request.Headers.TryAddWithoutValidation("deviceudid", deviceUdid);
        if (gamePackage != null) request.Headers.TryAddWithoutValidation("gamePackage", gamePackage);
        using var response = await _http.SendAsync(request);
        return new Reply(response.StatusCode, Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync()));
    }

    /// <summary>Posts the body members after this player's number.</summary>
    public Task<Reply> Post(string path, string members = "") =>
        PostRaw(path, CashClient.Frame("{\"userID\":" + UserId + (members.Length > 0 ? "," + members : "") + "}"), DeviceUdid, GamePackage);

    public Task<Reply> Info(int language = 1) => Post("draw/info/list", "\"language\":" + language);
    public Task<Reply> Draw(int type = 1) => Post("draw/trigger", "\"type\":" + type);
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
