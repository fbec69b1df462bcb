/*
 * Fails chosen requests on purpose, so that a client's error handling can be exercised repeatably.
 * Invoke asks Draw for a verdict: null sends the request on untouched, otherwise Serve may first
 * run the endpoint with its output held back, and Answer then writes the fault. Draw depends on
 * the seed, the path and a per-path counter, not on time or shared randomness, so parallel traffic
 * on other paths does not shift a path's draws. A rule's Limit is the exception, being shared by
 * the paths it matches.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Faults;

/// <summary>
/// The fault mode's middleware: for a request whose path a rule matches, draws (from the seed, the path and the
/// path's request count) whether it fails and how, and answers accordingly; counts what it injected by kind.
/// </summary>
public sealed class FaultInjector
{
    /// <summary>Size of an oversized answer.</summary>
    public const int OversizedBytes = 10 << 20;

    /// <summary>
    /// Also the order in which Draw adds up shares, so reordering FaultKind changes which faults a
    /// seed yields. The values must run from 0 without gaps, as they index _counts.
    /// </summary>
    static readonly FaultKind[] Kinds = Enum.GetValues<FaultKind>();

    readonly FaultSettings _settings;
    readonly ILogger _log;
    readonly long[] _counts = new long[Kinds.Length];
    readonly int[] _injectedByRule;
    /// <summary>
    /// Guarded by locking itself. Keys are case-sensitive although rules match without case, so
    /// "/event" and "/Event" count separately.
    /// </summary>
    readonly Dictionary<string, long> _requestsByPath = new();
    volatile bool _enabled = true;

    internal FaultInjector(FaultSettings settings, ILogger log)
    {
        _settings = settings;
        _log = log;
        _injectedByRule = new int[settings.Rules.Count];
    }

    /// <summary>Off: every request is served normally (the counts stay).</summary>
    public bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>
    /// The live object, not a copy: Draw reads its rules each time, but _injectedByRule is sized
    /// once, so the number of rules must not grow.
    /// </summary>
    public FaultSettings Settings => _settings;

    /// <summary>Faults injected so far, by kind.</summary>
    public IReadOnlyDictionary<FaultKind, long> Counts => Kinds.ToDictionary(k => k, k => Interlocked.Read(ref _counts[(int)k]));

    public long Total => Kinds.Sum(k => Interlocked.Read(ref _counts[(int)k]));

    /// <summary>The fault for the path's next request, or null; counted when it is one.</summary>
    internal (FaultKind Kind, bool ServedFirst)? Draw(string path)
    {
        if (!_enabled) return null;
        int index = _settings.Rules.FindIndex(r => r.Matches(path));
        if (index < 0) return null;
        var rule = _settings.Rules[index];
        long n;
        lock (_requestsByPath)
        {
            // A missing path leaves n at 0. The count rises for matching requests that draw no
            // fault too, but stands still while disabled.
            _requestsByPath.TryGetValue(path, out n);
            _requestsByPath[path] = n + 1;
        }
        // One number is laid against the running sum of shares. With Timeout 0.01 and Status500
        // 0.04, u = 0.03 passes 0.01 but lies under 0.05, so Status500 is picked; a u at or above
        // the full sum means no fault.
        double u = Unit(path, n, 0), acc = 0;
        FaultKind? kind = null;
        foreach (var k in Kinds)
        {
            if (!rule.Shares.TryGetValue(k, out var share) || share <= 0) continue;
            acc += share;
            if (u < acc) { kind = k; break; }
        }
        if (kind == null) return null;
        // Incremented only once a kind is drawn. With Limit 2 the third such draw gets 3 > 2 and
        // is served normally, before _counts is touched.
        if (rule.Limit > 0 && Interlocked.Increment(ref _injectedByRule[index]) > rule.Limit) return null;
        Interlocked.Increment(ref _counts[(int)kind.Value]);
        return (kind.Value, Unit(path, n, 1) < rule.ServedFirst);
    }

    // A number in [0, 1) from the seed, the path, the request's number on that path and the draw's slot.
    double Unit(string path, long n, int slot)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in path) h = (h ^ c) * 1099511628211UL;
        // The slot keeps the choice of kind (0) and of serving first (1) apart for the same
        // request. The uint cast stops a negative seed from spreading its sign into the upper
        // bits.
        ulong x = h ^ ((ulong)(uint)_settings.Seed << 32) ^ (ulong)n * 0x9E3779B97F4A7C15UL ^ (ulong)slot * 0xD1B54A32D192ED03UL;
        x ^= x >> 30; x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27; x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        // The 53 bits kept fit a double exactly, so the result stays below 1: a ServedFirst of 1
        // always serves first, 0 never does.
        return (x >> 11) * (1.0 / (1UL << 53));
    }

    internal async Task Invoke(HttpContext http, RequestDelegate next)
    {
        string path = http.Request.Path.Value ?? "";
        if (Draw(path) is not { } fault)
        {
            await next(http);
            return;
        }
        _log.LogDebug("fault {Kind} on {Path}{Served}", fault.Kind, path, fault.ServedFirst ? " (served first)" : "");
        string real = null;
        if (fault.ServedFirst) real = await Serve(http, next);
        await Answer(http, fault.Kind, path, real);
    }

    // Runs the endpoint into memory: its writes are committed, its answer kept back. The answer's text when it is a 200.
    static async Task<string> Serve(HttpContext http, RequestDelegate next)
    {
        var body = http.Response.Body;
        using var memory = new MemoryStream();
        http.Response.Body = memory;
        // The real body must be back before Clear and Answer use the response, and also when the
        // endpoint throws; that exception passes on and no fault is written.
        try { await next(http); }
        finally { http.Response.Body = body; }
        // Read before Clear, which resets the status along with the headers the endpoint set.
        int status = http.Response.StatusCode;
        http.Response.Clear();
        return status == StatusCodes.Status200OK ? Encoding.UTF8.GetString(memory.ToArray()) : null;
    }

    async Task Answer(HttpContext http, FaultKind kind, string path, string real)
    {
        var response = http.Response;
        switch (kind)
        {
            case FaultKind.Timeout:
                // A client that hangs up early ends the wait through RequestAborted.
                try { await Task.Delay(TimeSpan.FromSeconds(_settings.HoldSeconds), http.RequestAborted); }
                catch (OperationCanceledException) { }
                http.Abort();
                return;
            case FaultKind.Close:
                http.Abort();
                return;
            case FaultKind.Status500:
                await Text(response, StatusCodes.Status500InternalServerError, "text/plain; charset=utf-8", "internal server error (fault injected)");
                return;
            case FaultKind.MalformedJson:
                await Text(response, 200, "application/json; charset=utf-8", Malformed(JsonOf(real, path)));
                return;
            case FaultKind.TruncatedJson:
            {
                var json = JsonOf(real, path);
                // Half of an object always lacks its closing brace: the 21 characters of
                // {"hasRedPacket":true} become {"hasRedPa.
                await Text(response, 200, "application/json; charset=utf-8", json[..Math.Max(1, json.Length / 2)]);
                return;
            }
            case FaultKind.Tip:
                await Text(response, 200, "text/plain; charset=utf-8", (FaultSamples.IsWheel(path) ? "TIP:" : "TIPS:") + "the service is unavailable, please try again later");
                return;
            case FaultKind.OtherType:
                await Text(response, 200, "application/json; charset=utf-8", FaultSamples.OtherThan(path));
                return;
            case FaultKind.Oversized:
                await Oversized(http);
                return;
        }
    }

    /// <summary>
    /// Falls back to a sample when the endpoint was not run, did not answer 200, or gave something
    /// other than a JSON object.
    /// </summary>
    static string JsonOf(string real, string path) =>
        real != null && real.StartsWith('{') && real.EndsWith('}') ? real : FaultSamples.For(path);

    // The members stay readable; the first name-value separator is broken.
    static string Malformed(string json)
    {
        int colon = json.IndexOf(':');
        return colon < 0 ? json + "{" : json[..colon] + "=" + json[(colon + 1)..];
    }

    static async Task Oversized(HttpContext http)
    {
        var response = http.Response;
        response.StatusCode = 200;
        response.ContentType = "application/json; charset=utf-8";
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        try
        {
            // Prefix, filler and ending form valid JSON, so only the size is wrong. No
            // ContentLength is set, so the client learns the size only by reading.
            await response.Body.WriteAsync("{\"pad\":\""u8.ToArray(), http.RequestAborted);
            for (int sent = 0; sent < OversizedBytes; sent += chunk.Length)
                await response.Body.WriteAsync(chunk, http.RequestAborted);
            await response.Body.WriteAsync("\"}"u8.ToArray(), http.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { /* the client stopped reading, as it should */ }
    }

    static Task Text(HttpResponse response, int status, string type, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = type;
        // Counts bytes, not characters, and must be set before the first write sends the headers.
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes).AsTask();
    }
}
