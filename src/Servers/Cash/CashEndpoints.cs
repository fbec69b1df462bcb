using System.Buffers;
using System.Text;
using System.Text.Json;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Cash;

/// <summary>
/// The cash red-packet protocol under <see cref="BasePath"/>: five POST exchanges, each body a JSON object and
/// four zero bytes, the player named by the "deviceudid" and "gamePackage" headers. Beyond the written protocol: a
/// device's first login gets its secret in the "deviceSecret" response header, and every later request must carry
/// it in the same request header (401 otherwise, nothing read or written); an opening after a rewarded video carries
/// the ad network's token in "rewardToken"; a withdrawal may carry its attempt's key in "withdrawalKey"; a reply that
/// tells a balance (login, opening, withdrawal) names its version in the "balanceVersion" response header. Bad input
/// is answered with a 4xx before anything is written (a text with a NUL character or half a surrogate pair, 400);
/// a database that cannot take the write gives 503.
/// </summary>
internal sealed class CashEndpoints
{
    public const string BasePath = "/cash";
    const int MaxHeaderLength = 256;
    const string SecretHeader = Trust.DeviceSecrets.Header, TokenHeader = "rewardToken", KeyHeader = "withdrawalKey";
    /// <summary>The response header with the version of the balance a reply tells.</summary>
    public const string BalanceVersionHeader = "balanceVersion";
    static readonly string[] ReadHeaders = { "deviceudid", "gamePackage", SecretHeader, TokenHeader, KeyHeader };

    readonly CashService _service;
    readonly ILogger _log;

    /// <summary>Answered requests by their time inside the handler (from routing to the reply written).</summary>
    public Diagnostics.LatencyHistogram Latency { get; } = new();

    public CashEndpoints(CashService service, ILogger log)
    {
        _service = service;
        _log = log;
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(BasePath);
        // The delegates are made once, not per request.
        Func<CashRequest, JsonElement, Task<CashReply>> login = Login, lookAd = LookAd, open = Open, withdraw = Withdraw, record = Record;
        group.MapPost("/login/v2", http => Handle(http, login, parse: true, isLogin: true));
        group.MapPost("/look/ad/v2", http => Handle(http, lookAd, parse: false));
        group.MapPost("/cash/v2", http => Handle(http, open, parse: false));
        group.MapPost("/cash/trigger/v2", http => Handle(http, withdraw, parse: true));
        group.MapPost("/cash/record/v2", http => Handle(http, record, parse: false));
    }

    Task<CashReply> LookAd(CashRequest request, JsonElement body) => _service.LookAd(request);
    Task<CashReply> Open(CashRequest request, JsonElement body) => _service.Open(request);
    Task<CashReply> Record(CashRequest request, JsonElement body) => Task.FromResult(_service.Record(request));

    Task<CashReply> Login(CashRequest request, JsonElement body)
    {
        if (!CashFrame.TryGetString(body, "appversion", out var version)) return Task.FromResult<CashReply>(null);
        if (version != null && version.Length > 64) version = version[..64];
        return _service.Login(request, version);
    }

    Task<CashReply> Withdraw(CashRequest request, JsonElement body)
    {
        // cashNum is not read: a withdrawal always takes the threshold amount.
        if (!CashFrame.TryGetString(body, "aliPayAccount", out var account)
            || !CashFrame.TryGetString(body, "phoneNumber", out var phone)
            || !CashFrame.TryGetString(body, "realName", out var name))
            return Task.FromResult<CashReply>(null);
        return _service.Withdraw(request, account, phone, name);
    }

    async Task Handle(HttpContext http, Func<CashRequest, JsonElement, Task<CashReply>> operation, bool parse, bool isLogin = false)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!RequestText.HeadersClean(http, ReadHeaders))
        {
            await RefuseText(http);
            return;
        }
        var udid = Header(http, "deviceudid");
        var package = Header(http, "gamePackage");
        if (udid == null || package == null)
        {
            await Refuse(http, StatusCodes.Status400BadRequest, "the deviceudid and gamePackage headers are required");
            return;
        }
        var key = PlainAnswers.SingleHeader(http, KeyHeader, 128);
        if (key != null && !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            await Refuse(http, StatusCodes.Status400BadRequest, "a withdrawal key is letters, digits, '-' and '_'");
            return;
        }
        var (outcome, document) = await CashFrame.ReadAsync(http.Request, _service.Settings.MaxBodyBytes, parse);
        if (outcome == CashFrame.Outcome.BadText)
        {
            await RefuseText(http);
            return;
        }
        if (outcome == CashFrame.Outcome.TooLarge)
        {
            await Refuse(http, StatusCodes.Status413PayloadTooLarge, "request body too large");
            return;
        }
        if (outcome == CashFrame.Outcome.Malformed)
        {
            await Refuse(http, StatusCodes.Status400BadRequest, "the body must be a JSON object");
            return;
        }
        CashReply reply;
        using (document)
        {
            try
            {
                var request = new CashRequest(_service.Identify(udid, package), udid, Trust.DeviceSecrets.Presented(PlainAnswers.SingleHeader(http, SecretHeader, 256)),
                    PlainAnswers.SingleHeader(http, TokenHeader, VukoGames.ad.Desktop.RewardToken.MaxLength), key, http.Connection.RemoteIpAddress);
                if (!isLogin && !await _service.Authorize(request))
                {
                    await Send(http, StatusReply.Unauthorized);
                    return;
                }
                reply = await operation(request, document?.RootElement ?? default);
            }
            catch (StorageException e)
            {
                _log.LogWarning("cash: {Path} not served: {Message}", http.Request.Path, e.Message);
                await PlainAnswers.Busy(http);
                return;
            }
        }
        if (reply == null)
        {
            await Refuse(http, StatusCodes.Status400BadRequest, "a field of the body has the wrong type");
            return;
        }
        await Send(http, reply);
        Latency.RecordSince(started);
    }

    static string Header(HttpContext http, string name) => PlainAnswers.SingleHeader(http, name, MaxHeaderLength);

    static Task Refuse(HttpContext http, int status, string message) => PlainAnswers.Refuse(http, status, message);

    // One short line per refusal: the text itself is never logged.
    Task RefuseText(HttpContext http)
    {
        _log.LogWarning("cash: {Path} refused: {Reason}", http.Request.Path, RequestText.Refusal);
        return Refuse(http, StatusCodes.Status400BadRequest, RequestText.Refusal);
    }

    static async Task Send(HttpContext http, CashReply reply)
    {
        var response = http.Response;
        if (reply.BalanceVersion is { } version) response.Headers[BalanceVersionHeader] = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        switch (reply)
        {
            case NoContentReply:
                response.StatusCode = StatusCodes.Status204NoContent;
                return;
            case StatusReply status:
                await Refuse(http, status.Status, status.Text);
                return;
            case LoginReply { Secret: { } secret }:
                response.Headers[SecretHeader] = secret;
                goto default;
            case TipReply tip:
            {
                var bytes = Encoding.UTF8.GetBytes("TIPS:" + tip.Text);
                response.ContentType = "text/plain; charset=utf-8";
                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes);
                return;
            }
            case { Bytes: { } fixedBytes }:
                response.ContentType = "application/json; charset=utf-8";
                response.ContentLength = fixedBytes.Length;
                await response.Body.WriteAsync(fixedBytes);
                return;
            default:
            {
                var buffer = new ArrayBufferWriter<byte>(160);
                using (var w = new Utf8JsonWriter(buffer)) reply.Write(w);
                response.ContentType = "application/json; charset=utf-8";
                response.ContentLength = buffer.WrittenCount;
                await response.Body.WriteAsync(buffer.WrittenMemory);
                return;
            }
        }
    }
}
