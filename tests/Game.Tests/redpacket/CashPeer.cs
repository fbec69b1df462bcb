using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>
/// A small cash server on loopback (Kestrel, port 0) that answers the way the game's peer does: a player number
/// at login, packets granted while Grant is set, money added per opened packet, withdrawals above the threshold.
/// Answers can be replaced per path; every request is recorded with its headers and raw body.
/// </summary>
public sealed class CashPeer : IDisposable
{
    readonly WebApplication _app;
    /// <summary>
    /// Guarded by a lock on the list itself; Answer takes the same lock, so two replies cannot
    /// change the balance at once.
    /// </summary>
    readonly List<CashRequest> _requests = new();

    public int PlayerId = 7;
    public bool Grant = true;
    public float Balance;
    public float PacketAmount = 0.3f;
    public int CashLimit = 100;
    public string OrderId = "ORDER12345678";
    public string RecordUuid = "";
    public int RecordCashNum;
    public string RecordTime = "0";
    /// <summary>A device secret the login answers with in its header (null: none, as the written protocol has it).</summary>
    public string SecretToGive;
    /// <summary>Answers that replace the peer's own, by path after "/cash/": status and body text.</summary>
    public readonly Dictionary<string, Func<(int Status, string Body)>> Override = new();
    /// <summary>
    /// With versions the peer names the version of every balance it tells (the "balanceVersion" header, one more at
    /// each opening and accepted withdrawal), as the reference servers do; VersionOverride replaces it per path.
    /// </summary>
    public bool SendsVersions;
    public long BalanceVersion;
    public readonly Dictionary<string, long> VersionOverride = new();

    /// <param name="host">The address it listens on: loopback unless a test needs another address of this machine.</param>
    public CashPeer(string host = "127.0.0.1")
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://" + host + ":0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/cash";
    }

    /// <summary>The base URL the game is given ("http://127.0.0.1:port/cash").</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while further requests come
    /// in.
    /// </summary>
    public List<CashRequest> Requests { get { lock (_requests) return _requests.ToList(); } }
    public List<string> Paths => Requests.Select(r => r.Path).ToList();
    public int Count(string path) => Requests.Count(r => r.Path == path);

    async Task Handle(HttpContext ctx)
    {
        using var memory = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(memory);
        string path = ctx.Request.Path.Value!.StartsWith("/cash/") ? ctx.Request.Path.Value["/cash/".Length..] : ctx.Request.Path.Value;
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        lock (_requests) _requests.Add(new CashRequest(path, headers, memory.ToArray()));
        var (status, body) = Override.TryGetValue(path, out var answer) ? answer() : Answer(path);
        ctx.Response.StatusCode = status;
        if (path == "login/v2" && SecretToGive != null) ctx.Response.Headers["deviceSecret"] = SecretToGive;
        long? version = VersionOverride.TryGetValue(path, out long v) ? v
            : SendsVersions && path is "login/v2" or "cash/v2" or "cash/trigger/v2" ? Interlocked.Read(ref BalanceVersion) : null;
        if (version != null) ctx.Response.Headers["balanceVersion"] = version.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (body.Length > 0) await ctx.Response.WriteAsync(body);
    }

    (int, string) Answer(string path)
    {
        lock (_requests)
        {
            switch (path)
            {
                case "login/v2": return (200, Json(new { id = PlayerId, hasRedPacket = false, sumCash = Balance, surplusTurntableNum = 0, cashLimit = CashLimit }));
                case "look/ad/v2": return (200, Json(new { hasRedPacket = Grant }));
                case "cash/v2":
                    Balance = MathF.Round(Balance + PacketAmount, 2);
                    BalanceVersion++;
                    return (200, Json(new { redMoney = PacketAmount, sumCash = Balance, hasRedPacket = false, isIndulge = false }));
                case "cash/trigger/v2":
                    if (Balance < CashLimit) return (200, Json(new { isCash = false, surplusCash = Balance, uuid = "", TIP = "余额不足" }));
                    Balance = MathF.Round(Balance - CashLimit, 2);
                    BalanceVersion++;
                    RecordUuid = OrderId;
                    RecordCashNum = CashLimit;
                    return (200, Json(new { isCash = true, surplusCash = Balance, uuid = OrderId, TIP = "" }));
                case "cash/record/v2": return (200, Json(new { uuid = RecordUuid, cashNum = RecordCashNum, createTime = RecordTime }));
                default: return (404, "");
            }
        }
    }

    static string Json(object o) => JsonSerializer.Serialize(o);

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
