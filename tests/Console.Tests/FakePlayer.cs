using System.Text;
using System.Text.Json;

namespace BlockPuzzle.Console.Tests;

/// <summary>A device speaking the cash protocol as the game does, through the cash address of its variant.</summary>
sealed class FakePlayer : IDisposable
{
    readonly HttpClient _http;
    readonly string _udid = Guid.NewGuid() + "-1700000000000";
    string _secret; // the device's secret, given at its first login

    /// <summary>
    /// The trailing slash matters: without it a relative path would replace the last segment, and
    /// "login/v2" on ".../ab/UserB" would become ".../ab/login/v2".
    /// </summary>
    public FakePlayer(string cashAddress) => _http = new HttpClient { BaseAddress = new Uri(cashAddress.TrimEnd('/') + "/") };

    async Task<JsonElement> Post(string path, string json) => JsonDocument.Parse(await Send(path, json)).RootElement.Clone();

    async Task<string> Send(string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json).Concat(new byte[4]).ToArray()),
        };
        request.Headers.TryAddWithoutValidation("deviceudid", _udid);
        request.Headers.TryAddWithoutValidation("gamePackage", "com.test.blockpuzzle");
        if (_secret != null) request.Headers.TryAddWithoutValidation("deviceSecret", _secret);
        using var response = await _http.SendAsync(request);
        if (response.Headers.TryGetValues("deviceSecret", out var given)) _secret = given.Single();
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode && !text.StartsWith("TIPS"), $"{path}: {(int)response.StatusCode} {text}");
        return text;
    }

    long _id;

    /// <summary>The player number of the last login.</summary>
    public long Id => _id;

    public async Task<(long Id, long BalanceCents)> Login()
    {
        var r = await Post("login/v2", $$"""{"device":"android","deviceidfa":"a","appversion":"1.0.3","deviceudid":"{{_udid}}","gamePackage":"com.test.blockpuzzle","realGamePackage":"com.test.blockpuzzle"}""");
        _id = r.GetProperty("id").GetInt64();
        return (_id, (long)Math.Round(r.GetProperty("sumCash").GetDouble() * 100));
    }

    /// <summary>Free draws of the prize wheel until the player holds at least <paramref name="fragments"/>; the count then.</summary>
    public async Task<long> DrawUntil(long fragments, int maxDraws = 500)
    {
        long held = 0;
        for (int i = 0; i < maxDraws && held < fragments; i++) held = (await Post("draw/trigger", $$"""{"userID":{{_id}},"type":1}""")).GetProperty("rewardNum").GetInt64();
        Assert.True(held >= fragments, $"{held} fragments after {maxDraws} draws");
        return held;
    }

    /// <summary>Asks for the phone with the fragments held; the wheel's answer (a text).</summary>
    public Task<string> Exchange(string address, string phone, string name) =>
        Send("exchange", JsonSerializer.Serialize(new { userID = _id, address, phone, name }));

    /// <summary>One packet granted and opened; the balance after it.</summary>
    public async Task<long> CollectPacket()
    {
        Assert.True((await Post("look/ad/v2", """{"currentPassedID":-1}""")).GetProperty("hasRedPacket").GetBoolean());
        return (long)Math.Round((await Post("cash/v2", "{}")).GetProperty("sumCash").GetDouble() * 100);
    }

    public async Task<string> Withdraw(string account, string phone, string name)
    {
        var r = await Post("cash/trigger/v2", JsonSerializer.Serialize(new { cashNum = 30f, aliPayAccount = account, phoneNumber = phone, realName = name }));
        Assert.True(r.GetProperty("isCash").GetBoolean(), r.ToString());
        return r.GetProperty("uuid").GetString();
    }

    public void Dispose() => _http.Dispose();
}
