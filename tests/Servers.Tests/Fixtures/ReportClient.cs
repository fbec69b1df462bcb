using System.Buffers.Binary;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>Uploads events and error reports as the game does: framed bytes, no content type.</summary>
public sealed class ReportClient : IDisposable
{
    readonly HttpClient _http;

    public ReportClient(ReferenceServerHandle server) => _http = new HttpClient { BaseAddress = server.BaseUri };

    /// <summary>The payload and four zero bytes (payloads up to 32763 bytes).</summary>
    public static byte[] ShortFrame(byte[] payload) => payload.Concat(new byte[4]).ToArray();

    /// <summary>Two zero bytes, the body's length (big-endian), the payload, two zero bytes.</summary>
    public static byte[] LongFrame(byte[] payload)
    {
        var body = new byte[payload.Length + 8];
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(2), (uint)body.Length);
        payload.CopyTo(body, 6);
        return body;
    }

    /// <summary>The frame the game picks for this payload.</summary>
    public static byte[] Frame(byte[] payload) => payload.Length + 4 < 32768 ? ShortFrame(payload) : LongFrame(payload);

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static readonly Dictionary<string, string> Identity = new()
    {
        ["identifier"] = "com.test.blockpuzzle", ["idfa"] = "idfa-7c1f-secret", ["channelID"] = "desktop",
        ["AndroidID"] = "android-93ab-secret", ["IMEI"] = "imei-356938035643809", ["OAID"] = "oaid-55e2-secret",
    };

    /// <summary>The initial event's 13 members, in the tracker's order.</summary>
    public static Dictionary<string, string> FullUserInfo(string udid, Dictionary<string, string> identity = null)
    {
        identity ??= Identity;
        return new Dictionary<string, string>
        {
            ["device"] = "android", ["deviceModel"] = "Desktop PC", ["operatingSystem"] = "Linux 6.1", ["version"] = "1.0.3",
            ["idfa"] = identity["idfa"], ["internet"] = "ReachableViaLocalAreaNetwork", ["currentTimeMillis"] = "1740823200000",
            ["identifier"] = identity["identifier"], ["udid"] = udid, ["channelID"] = identity["channelID"],
            ["AndroidID"] = identity["AndroidID"], ["IMEI"] = identity["IMEI"], ["OAID"] = identity["OAID"],
        };
    }

    /// <summary>The uploaded JSON text of one event, as the tracker writes it (non-ASCII unescaped).</summary>
    public static string EventJson(string name, Dictionary<string, string> userInfo = null, Dictionary<string, string> parameters = null,
                                   Dictionary<string, string> adRevenue = null)
    {
        userInfo ??= new Dictionary<string, string>(Identity) { ["currentTimeMillis"] = "1740823200123" };
        var record = new Dictionary<string, object>
        {
            ["eventName"] = name, ["userInfo"] = userInfo, ["parameters"] = parameters ?? new(), ["atadInfoParameters"] = adRevenue ?? new(),
        };
        return JsonSerializer.Serialize(record, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>An error report's text, as the reporter writes it.</summary>
    public static string ErrorText(string condition, string trace, string version = "1.0.3", string udid = "udid-e2f1-secret",
                                   string time = "2025-03-01 18:00:00") =>
        "APPIdentifier:com.test.blockpuzzle\nAppVersion:" + version + "\nUDID:" + udid + "\nIDFA:idfa-7c1f-secret\nIMEI:imei-356938035643809" +
        "\nTime:" + time + "\nErrorCondition:" + condition + "\nErrorStackTrace" + trace + "\n";

    public Task<HttpStatusCode> PostEvent(string json) => Post("event", Frame(Utf8(json)));
    public Task<HttpStatusCode> PostError(string text) => Post("MusicError", Frame(Utf8(text)));

    public async Task<HttpStatusCode> Post(string path, byte[] body, bool chunked = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        if (chunked) request.Headers.TransferEncodingChunked = true; // no length announced: the cap must hold while reading
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode == HttpStatusCode.OK) Assert.Equal("", text);
        return response.StatusCode;
    }

    /// <summary>
    /// Posts a body the server must refuse as too large: its status, or null when the server closed the connection
    /// while the body was still being sent (it refused before reading it whole, and the client saw no answer).
    /// </summary>
    public async Task<HttpStatusCode?> PostTooLarge(string path, byte[] body, bool chunked = false)
    {
        try { return await Post(path, body, chunked); }
        catch (HttpRequestException e) when (e.InnerException is IOException) { return null; }
    }

    public void Dispose() => _http.Dispose();
}
