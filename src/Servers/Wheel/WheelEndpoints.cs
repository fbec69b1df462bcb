using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Wheel;

/// <summary>
/// The prize-wheel protocol, beside the cash exchanges under <see cref="BasePath"/> (the game posts to its cash base
/// URL followed by the path its record's name gives): six POST exchanges, each body a JSON object and four zero
/// bytes with the player's number first. The "deviceudid" and "gamePackage" headers name the device, and the number
/// must be that device's: anything else is refused with 403. A device that has its secret (given by the cash login)
/// must send it in "deviceSecret" (401 otherwise). A video draw carries the ad network's token of the video in
/// "rewardToken", a report of videos watched the tokens since the last (the server counts those, never the body's
/// number). Bad input is answered with a 4xx before anything is written (a text with a NUL character or half a
/// surrogate pair, 400); a database that cannot take the write gives 503. Every refusal carries the game's "TIP:" marker.
/// </summary>
internal sealed class WheelEndpoints
{
    public const string BasePath = Cash.CashEndpoints.BasePath;
    const int MaxHeaderLength = 256;
    const string SecretHeader = Trust.DeviceSecrets.Header, TokenHeader = "rewardToken";
    static readonly string[] ReadHeaders = { "deviceudid", "gamePackage", SecretHeader, TokenHeader };

    delegate Task<WheelReply> Operation(DeviceIdentity device, long playerId, in WheelRequest request);

    readonly WheelService _service;
    readonly ILogger _log;

    static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Answered requests by their time inside the handler (from routing to the reply written).</summary>
    public Diagnostics.LatencyHistogram Latency { get; } = new();

    public WheelEndpoints(WheelService service, ILogger log)
    {
        _service = service;
        _log = log;
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(BasePath);
        const WheelRequest.Field user = WheelRequest.Field.UserId;
        // The delegates are made once, not per request.
        Operation info = Info, draw = Draw, sign = Sign, claim = Claim, progress = Progress, exchange = Exchange;
        group.MapPost("/draw/info/list", http => Handle(http, info, user | WheelRequest.Field.Language));
        group.MapPost("/draw/trigger", http => Handle(http, draw, user | WheelRequest.Field.Type));
        group.MapPost("/draw/sign", http => Handle(http, sign, user));
        group.MapPost("/task/receive", http => Handle(http, claim, user | WheelRequest.Field.TaskId));
        group.MapPost("/draw/update/task", http => Handle(http, progress, user | WheelRequest.Field.TaskId | WheelRequest.Field.FinishNum));
        group.MapPost("/exchange", http => Handle(http, exchange, user));
    }

    // A value out of range is bad input (null), answered 400 like a member of the wrong type.
    Task<WheelReply> Info(DeviceIdentity device, long playerId, in WheelRequest r) =>
        r.Language is 0 or 1 ? _service.Info(device, playerId, r.Language) : null;

    Task<WheelReply> Draw(DeviceIdentity device, long playerId, in WheelRequest r) =>
        r.Type is 0 or 1 ? _service.Draw(device, playerId, video: r.Type == 0, r.Udid, r.RewardTokens) : null;

    Task<WheelReply> Sign(DeviceIdentity device, long playerId, in WheelRequest r) => _service.Sign(device, playerId);

    Task<WheelReply> Claim(DeviceIdentity device, long playerId, in WheelRequest r) =>
        r.TaskId is 1 or 2 ? _service.Claim(device, playerId, r.TaskId) : null;

    Task<WheelReply> Progress(DeviceIdentity device, long playerId, in WheelRequest r) =>
        r.TaskId is 1 or 2 && r.FinishNum is >= 1 and <= 1_000_000 ? _service.Progress(device, playerId, r.TaskId, r.Udid, r.RewardTokens) : null;

    Task<WheelReply> Exchange(DeviceIdentity device, long playerId, in WheelRequest r) =>
        _service.Exchange(device, playerId, r.Address, r.Phone, r.Name);

    async Task Handle(HttpContext http, Operation operation, WheelRequest.Field required)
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
        var (outcome, request) = await WheelFrame.ReadAsync(http.Request, _service.Settings.MaxBodyBytes);
        if (outcome == WheelFrame.Outcome.BadText)
        {
            await RefuseText(http);
            return;
        }
        if (outcome == WheelFrame.Outcome.TooLarge)
        {
            await Refuse(http, StatusCodes.Status413PayloadTooLarge, "request body too large");
            return;
        }
        if (outcome == WheelFrame.Outcome.Malformed || !request.Has(required))
        {
            await Refuse(http, StatusCodes.Status400BadRequest, "the body must be a JSON object with the request's members");
            return;
        }
        WheelReply reply;
        try
        {
            var device = _service.Identify(udid, package);
            if (_service.PlayerOf(device) is not { } playerId || playerId != request.UserId)
            {
                // The number is someone else's, or this device never logged in: nothing is read or written for it.
                await Refuse(http, StatusCodes.Status403Forbidden, "this player number does not belong to this device");
                return;
            }
            if (!await _service.Authorize(device, playerId, Trust.DeviceSecrets.Presented(PlainAnswers.SingleHeader(http, SecretHeader, 256))))
            {
                await Refuse(http, StatusCodes.Status401Unauthorized, "this device's secret is missing or wrong");
                return;
            }
            request.Udid = udid;
            request.RewardTokens = PlainAnswers.SingleHeader(http, TokenHeader, (VukoGames.ad.Desktop.RewardToken.MaxLength + 1) * Trust.RewardVerifier.MaxPerHeader);
            var pending = operation(device, playerId, request);
            reply = pending == null ? null : await pending;
        }
        catch (StorageException e)
        {
            _log.LogWarning("wheel: {Path} not served: {Message}", http.Request.Path, e.Message);
            await PlainAnswers.Busy(http, WheelSettings.RefusalMarker);
            return;
        }
        if (reply == null)
        {
            await Refuse(http, StatusCodes.Status400BadRequest, "a member of the body is out of range");
            return;
        }
        await Send(http, reply);
        Latency.RecordSince(started);
    }

    static string Header(HttpContext http, string name) => PlainAnswers.SingleHeader(http, name, MaxHeaderLength);

    static Task Refuse(HttpContext http, int status, string message) => PlainAnswers.Refuse(http, status, WheelSettings.RefusalMarker + message);

    // One short line per refusal: the text itself is never logged.
    Task RefuseText(HttpContext http)
    {
        _log.LogWarning("wheel: {Path} refused: {Reason}", http.Request.Path, RequestText.Refusal);
        return Refuse(http, StatusCodes.Status400BadRequest, RequestText.Refusal);
    }

    static async Task Send(HttpContext http, WheelReply reply)
    {
        var response = http.Response;
        if (reply.Text is { } text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            response.ContentType = "text/plain; charset=utf-8";
            response.ContentLength = bytes.Length;
            await response.Body.WriteAsync(bytes);
            return;
        }
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, JsonOptions)) reply.Write(w);
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        await response.Body.WriteAsync(buffer.WrittenMemory);
    }
}
