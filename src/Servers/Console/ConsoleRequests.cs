/*
 * Puts the console's checks in front of its page and form handlers, which callers pass in as
 * delegates. Page takes a request through reachability, session and roll-up, then renders HTML or
 * CSV; Form takes it through reachability, origin, session, form token, right and step-up before
 * it runs the action. The first check that fails decides the answer, and the delegate is then not
 * called. Storage failures in either path become a logged 503. The small static helpers build the
 * results both paths return.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// How every console request is taken: reachable only from where it may be, a page only for a complete session
/// (signed in with password and second factor), a form only from the console's own origin with the session's form
/// token, the right it needs and, for payments and changes, a fresh password or code. Pages are never cached.
/// </summary>
internal sealed class ConsoleRequests
{
    public const string BasePath = "/console";
    /// <summary>
    /// 2 &lt;&lt; 20 is 2 × 1,048,576 = 2,097,152 bytes, compared with the request's declared
    /// length.
    /// </summary>
    const long MaxFormBytes = 2 << 20;

    readonly ConsoleAuth _auth;
    readonly ConsoleRollup _rollup;
    readonly ServedLabels _labels;
    readonly TimeProvider _clock;
    readonly ILogger _log;

    public ConsoleRequests(ConsoleAuth auth, ConsoleRollup rollup, ServedLabels labels, TimeProvider clock, ILogger log)
    {
        _auth = auth;
        _rollup = rollup;
        _labels = labels;
        _clock = clock;
        _log = log;
    }

    public ConsoleAuth Auth => _auth;

    /// <summary>What a form needs beyond a complete session, its token and its origin.</summary>
    public sealed record Needs(string Right = null, bool StepUp = false, bool Complete = true);

    /// <summary>
    /// The headers are set before the check, so the 404 for an unreachable console carries them as
    /// well.
    /// </summary>
    public bool Reachable(HttpContext http)
    {
        Secure(http);
        return _auth.Reachable(http);
    }

    internal static void Secure(HttpContext http)
    {
        var h = http.Response.Headers;
        h.CacheControl = "no-store";
        // Scripts have no directive of their own and fall back to default-src 'none', so a page
        // that needs one will not work until this policy changes. Inline styles and data: images
        // are allowed.
        h["Content-Security-Policy"] = "default-src 'none'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        h["X-Content-Type-Options"] = "nosniff";
        h["X-Frame-Options"] = "DENY";
        h["Referrer-Policy"] = "same-origin"; // not "no-referrer": a browser then sends its forms with "Origin: null"
    }

    public static IResult Unavailable(string what) => Results.Problem(what, statusCode: StatusCodes.Status503ServiceUnavailable);

    public static IResult Html(string html, int status = StatusCodes.Status200OK) =>
        Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    /// <summary>
    /// Sent as plain text, so names or messages placed in it are not read as markup.
    /// </summary>
    public static IResult Refused(string text, int status = StatusCodes.Status403Forbidden) => Results.Text(text, "text/plain; charset=utf-8", statusCode: status);

    public static IResult CsvFile(string csv, string name)
    {
        // GetBytes does not write the preamble itself, so it is put in front by hand.
        var bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(csv)).ToArray(); // the BOM: spreadsheets then read UTF-8
        return Results.File(bytes, "text/csv; charset=utf-8", name);
    }

    /// <summary>
    /// The UTC day number since 1970. DivRem rounds toward zero, which equals rounding down for any
    /// later time; ConsoleRollup.Day handles negative times separately.
    /// </summary>
    long Today => Math.DivRem(_clock.GetUtcNow().ToUnixTimeMilliseconds(), ConsoleStore.DayMs, out _);

    /// <summary>A page (or, with <paramref name="csv"/>, one of its tables as CSV) for a complete session.</summary>
    public async Task<IResult> Page(HttpContext http, string name, Func<ConsoleSession, ConsoleFilter, ConsoleHtml> render, bool csv = false)
    {
        if (!Reachable(http)) return Results.NotFound();
        var started = Stopwatch.GetTimestamp();
        try
        {
            // No session leads to the sign-in page, while one still lacking its second factor
            // leads to that step instead.
            var session = _auth.Session(http);
            if (session == null) return Results.Redirect(BasePath + "/signin");
            if (!session.Complete) return Results.Redirect(BasePath + "/second-factor");
            await _auth.Touch(session);
            // A null name stands for the console's home, which has no page of its own; the
            // redirect comes after the session checks.
            if (name == null) return Results.Redirect(BasePath + "/players");
            // The bound keeps a large backlog from holding up the page: each chunk reads at most
            // 2000 rows per table, so three take at most 6000 from each. Anything beyond that is
            // left to the timer's runs, and the page shows the counts so far.
            _rollup.CatchUp(maxChunks: 3); // what arrived since the last second's run
            var filter = ConsoleFilter.Parse(http.Request.Query, Today, _labels.Current());
            var page = render(session, filter);
            // A renderer returns null to say that there is nothing at this address.
            if (page == null) return Results.NotFound();
            if (csv)
            {
                var text = page.Csv(http.Request.Query["table"]);
                // Slashes in the page name would not do in a file name, so "a/b" starts the name
                // as "a-b", followed by the filter's first and last day.
                return text == null ? Results.NotFound() : CsvFile(text, $"{name.Replace('/', '-')}-{ConsoleHtml.DayText(filter.FromDay)}-{ConsoleHtml.DayText(filter.ToDay)}.csv");
            }
            var html = page.Finish();
            long ms = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // The text replaced must match the end of what Finish writes; if that changes, the
            // page is still sent but without its footer. The time covers the session check, the
            // roll-up and the rendering.
            return Html(html.Replace("</main></body>", "</main><footer>drawn in " + ms.ToString(CultureInfo.InvariantCulture) + " ms</footer></body>", StringComparison.Ordinal));
        }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: page {Page} not drawn: {Message}", name ?? "(home)", e.Message);
            return Unavailable("the database could not be read; try again");
        }
    }

    /// <summary>A form of a signed-in operator, from the console's origin, with the session's token and what <paramref name="needs"/> asks: anything else is refused.</summary>
    public async Task<IResult> Form(HttpContext http, Needs needs, Func<ConsoleSession, IFormCollection, Task<IResult>> act, Func<ConsoleSession, IFormCollection, IResult> stale = null)
    {
        if (!Reachable(http)) return Results.NotFound();
        // Checked before the session is looked up, so a form from elsewhere is turned away without
        // reading its body.
        if (!_auth.OriginAllowed(http))
        {
            _log.LogWarning("console: a form to {Path} from another origin was refused", http.Request.Path);
            return Refused("the form did not come from the console's own pages");
        }
        ConsoleSession session;
        // Has its own try so that a failure here is reported as a failed read, whereas the later
        // one speaks of a change not taken.
        try { session = _auth.Session(http); }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: {Path} not done: {Message}", http.Request.Path, e.Message);
            return Unavailable("the database could not be read; try again");
        }
        // Needs with Complete set to false lets through a session that has not yet given its
        // second factor; a session of some kind is still required.
        if (session == null || (needs.Complete && !session.Complete)) return Refused("sign in first");
        var form = await ReadForm(http);
        if (form == null) return Results.BadRequest();
        if (!ConsoleAuth.FormTokenMatches(session, form))
        {
            _log.LogWarning("console: a form of {Operator} without its token was refused", session.Operator);
            return Refused("the form's token is missing or wrong: reload the page");
        }
        // The right is tested before step-up, so an operator lacking it is refused without their
        // password or code being checked.
        if (needs.Right != null && !_auth.Operator(session).Has(needs.Right))
        {
            _log.LogWarning("console: {Operator} has no {Right} right for {Path}", session.Operator, needs.Right, http.Request.Path);
            return Refused($"this needs the \"{needs.Right}\" right, which {session.Operator} does not have");
        }
        try
        {
            await _auth.Touch(session);
            if (needs.StepUp)
            {
                var check = await _auth.StepUp(http, session, form);
                // When the caller supplies stale, its result replaces both refusal texts, the
                // lockout one included. The action is not run in either case.
                if (check != ConsoleAuth.CheckOutcome.Right)
                    return stale?.Invoke(session, form) ?? Refused(check == ConsoleAuth.CheckOutcome.LockedOut
                        ? "locked out after wrong passwords or codes: try again later"
                        : "this needs your password or a new code of your second factor (the last one was given too long ago, or was wrong)");
            }
            // The await keeps the action inside this try; returning its task directly would let a
            // later StorageException escape the catch below.
            return await act(session, form);
        }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: {Path} not done: {Message}", http.Request.Path, e.Message);
            return Unavailable("the database could not take the change; try again");
        }
    }

    public static async Task<IFormCollection> ReadForm(HttpContext http)
    {
        // Null covers a wrong content type, a declared length over the limit and, below, a body
        // that cannot be parsed or read; Form answers each with 400.
        if (!http.Request.HasFormContentType || http.Request.ContentLength > MaxFormBytes) return null;
        try { return await http.Request.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return null; }
    }
}
