using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// The report collector at the servers' root: POST <see cref="EventPath"/> takes one tracked event (JSON),
/// POST <see cref="ErrorPath"/> one error report (text), both framed as <see cref="ReportFrame"/> says. An upload
/// is answered 200 with an empty body once it has committed with others in one transaction; one that is not
/// framed or not readable gets 400 (a text with a NUL character or half a surrogate pair included), one larger than
/// <see cref="MaxBodyBytes"/> 413, one beyond its sender's limits (<see cref="UploadLimits"/>) 429, and nothing of
/// it is stored; a database that cannot take the write gives 503.
/// </summary>
internal sealed class ReportEndpoints
{
    public const string EventPath = "/event", ErrorPath = "/MusicError";

    /// <summary>The largest upload taken.</summary>
    public const int MaxBodyBytes = 1 << 20;

    readonly Database _db;
    readonly DeviceKey _key;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly ReportDeviceCache _devices = new();
    readonly UploadLimits _limits;
    readonly int _shards;
    long _events, _errors;

    public ReportEndpoints(Database db, DeviceKey key, TimeProvider clock, ILogger log, ReportSettings settings = null)
    {
        _db = db;
        _key = key;
        _clock = clock;
        _log = log;
        _limits = new UploadLimits(settings ?? new ReportSettings());
        Refusals = new ReportRefusals(log);
        // One row of the hourly count per writer: on PostgreSQL the writers then never wait for each other there.
        _shards = db.Provider == DatabaseProvider.Postgres ? Math.Max(1, db.Options.PostgresWriters) : 1;
    }

    public ReportRefusals Refusals { get; }

    /// <summary>Events and error reports stored (committed) by this process.</summary>
    public long EventsStored => Interlocked.Read(ref _events);
    public long ErrorsStored => Interlocked.Read(ref _errors);

    /// <summary>Stored events by their time inside the handler (from routing to the reply written).</summary>
    public Diagnostics.LatencyHistogram Latency { get; } = new();

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(EventPath, HandleEvent);
        routes.MapPost(ErrorPath, HandleError);
    }

    async Task HandleEvent(HttpContext http)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!_limits.AdmitAddress(http.Connection.RemoteIpAddress))
        {
            await Refuse(http, false, ReportRefusals.Reason.Limited, "the address's uploads of this minute", StatusCodes.Status429TooManyRequests);
            return;
        }
        var body = await ReadOrRefuse(http, errorPath: false);
        if (body == null) return;
        EventUpload upload = null;
        bool framed;
        string problem;
        using (body.Value)
        {
            framed = ReportFrame.TryDecode(body.Value.Bytes, out var payload);
            problem = framed ? null : NotFramed(body.Value);
            if (framed) upload = EventUpload.Parse(body.Value.Memory[payload], _key, out problem);
        }
        if (upload == null)
        {
            await Refuse(http, false, framed ? ReportRefusals.Reason.NotReadable : ReportRefusals.Reason.NotFramed, problem);
            return;
        }
        if (_limits.AdmitDevice(upload.DeviceHash, _clock.GetUtcNow().ToUnixTimeMilliseconds() / ReportStore.HourMs / 24) is { } full)
        {
            await Refuse(http, false, ReportRefusals.Reason.Limited, full, StatusCodes.Status429TooManyRequests);
            return;
        }
        var (known, knownFacts) = _devices.Find(upload.DeviceHash);
        ulong facts = upload.DescribesDevice ? upload.FactsDigest : 0;
        bool described = facts != 0 && facts == knownFacts;
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        int shard = (int)(upload.Key % (ulong)_shards);
        long? device;
        try
        {
            device = await _db.Writes.Submit(upload.Key, s => ReportStore.AddEvent(s, upload, known, described, now, shard));
        }
        catch (StorageException e)
        {
            await Busy(http, e);
            return;
        }
        if (device != null) _devices.Add(upload.DeviceHash, device.Value, facts);
        Interlocked.Increment(ref _events);
        http.Response.ContentLength = 0;
        Latency.RecordSince(started);
    }

    async Task HandleError(HttpContext http)
    {
        if (!_limits.AdmitAddress(http.Connection.RemoteIpAddress))
        {
            await Refuse(http, true, ReportRefusals.Reason.Limited, "the address's uploads of this minute", StatusCodes.Status429TooManyRequests);
            return;
        }
        var body = await ReadOrRefuse(http, errorPath: true);
        if (body == null) return;
        ErrorUpload upload = null;
        bool framed;
        string problem;
        using (body.Value)
        {
            framed = ReportFrame.TryDecode(body.Value.Bytes, out var payload);
            problem = framed ? null : NotFramed(body.Value);
            if (framed) upload = ErrorUpload.Parse(body.Value.Bytes[payload], _key, out problem);
        }
        if (upload == null)
        {
            await Refuse(http, true, framed ? ReportRefusals.Reason.NotReadable : ReportRefusals.Reason.NotFramed, problem);
            return;
        }
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            await _db.Writes.Submit(upload.Key, s => ReportStore.AddError(s, upload, now));
        }
        catch (StorageException e)
        {
            await Busy(http, e);
            return;
        }
        Interlocked.Increment(ref _errors);
        http.Response.ContentLength = 0;
    }

    static string NotFramed(in ReportBody body) => "not framed (" + body.Length + " bytes)";

    // The body; null once the request has been answered (too large).
    async Task<ReportBody?> ReadOrRefuse(HttpContext http, bool errorPath)
    {
        ReportBody? body;
        try { body = await ReportBody.ReadAsync(http.Request, MaxBodyBytes); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            body = null; // the server's own limit, met while reading
        }
        if (body == null)
            await Refuse(http, errorPath, ReportRefusals.Reason.TooLarge, "larger than " + MaxBodyBytes + " bytes", StatusCodes.Status413PayloadTooLarge);
        return body;
    }

    Task Refuse(HttpContext http, bool errorPath, ReportRefusals.Reason reason, string detail, int status = StatusCodes.Status400BadRequest)
    {
        Refusals.Add(errorPath, reason, detail);
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(detail);
    }

    Task Busy(HttpContext http, StorageException e)
    {
        _log.LogWarning("reports: {Path} not stored: {Message}", http.Request.Path, e.Message);
        return PlainAnswers.Busy(http);
    }
}
