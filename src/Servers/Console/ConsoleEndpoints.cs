using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The operator's console under /console: server-drawn pages behind a sign-in. A request from another machine
/// (unless allowed) is answered 404; without a session a page sends the browser to the sign-in page and a form
/// is refused (403), as is a form without the session's token. Pages are never cached and run no script.
/// </summary>
internal sealed class ConsoleEndpoints
{
    public const string BasePath = "/console";
    const long MaxFormBytes = 2 << 20;

    readonly ConsoleAuth _auth;
    readonly ConsolePages _pages;
    readonly WithdrawalDesk _desk, _exchanges;
    readonly ConfigVersions _versions;
    readonly ConsoleRollup _rollup;
    readonly ILogger _log;

    public ConsoleEndpoints(ConsoleAuth auth, ConsolePages pages, WithdrawalDesk desk, WithdrawalDesk exchanges, ConfigVersions versions, ConsoleRollup rollup, ILogger log)
    {
        _exchanges = exchanges;
        _auth = auth;
        _pages = pages;
        _desk = desk;
        _versions = versions;
        _rollup = rollup;
        _log = log;
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        var g = routes.MapGroup(BasePath);
        g.MapGet("/style.css", (HttpContext http) => Reachable(http) ? Results.Text(ConsoleHtml.Style, "text/css; charset=utf-8") : Results.NotFound());
        g.MapGet("", (HttpContext http) => Page(http, null, s => null)); // "/console" and "/console/" alike
        g.MapGet("/signin", SignInPage);
        g.MapPost("/signin", (Func<HttpContext, Task<IResult>>)SignIn);
        g.MapPost("/signout", (Func<HttpContext, Task<IResult>>)(http => Form(http, async (s, f) =>
        {
            await _auth.SignOut(http, s);
            return Results.Redirect(BasePath + "/signin");
        })));
        g.MapGet("/players", (HttpContext http) => Page(http, "players", s => _pages.Players(s)));
        g.MapGet("/packets", (HttpContext http) => Page(http, "packets", s => _pages.Packets(s)));
        g.MapGet("/withdrawals", (HttpContext http) => Page(http, "withdrawals", s => _pages.Withdrawals(s, http.Request.Query["note"], http.Request.Query["id"])));
        g.MapGet("/wheel", (HttpContext http) => Page(http, "wheel", s => _pages.Wheel(s, http.Request.Query["note"], http.Request.Query["id"])));
        g.MapGet("/events", (HttpContext http) => Page(http, "events", s => _pages.Events(s)));
        g.MapGet("/errors", (HttpContext http) => Page(http, "errors", s => _pages.Errors(s)));
        g.MapGet("/variants", (HttpContext http) => Page(http, "variants", s => _pages.Variants(s)));
        g.MapGet("/config", (HttpContext http) => Page(http, "config", s => _pages.Config(s, null, null, http.Request.Query["note"], http.Request.Query["id"])));
        g.MapGet("/config/{id:long}", (HttpContext http, long id) => Page(http, "config", s => _pages.ConfigVersionText(s, id)));
        g.MapPost("/withdrawals/{id:long}/{action}", (HttpContext http, long id, string action) => Mark(http, _desk, "withdrawals", id, action));
        g.MapPost("/exchanges/{id:long}/{action}", (HttpContext http, long id, string action) => Mark(http, _exchanges, "wheel", id, action));
        g.MapPost("/config", (Func<HttpContext, Task<IResult>>)(http => Form(http, (s, f) =>
        {
            var document = f["document"].ToString();
            var problem = _versions.Save(document, s.Operator, f["note"].ToString(), out long id);
            if (problem != null)
                return Task.FromResult<IResult>(Html(_pages.Config(s, document, problem, null, null), StatusCodes.Status422UnprocessableEntity));
            return Task.FromResult(Results.Redirect($"{BasePath}/config?note=saved&id={id}"));
        })));
        g.MapPost("/config/{id:long}/restore", (HttpContext http, long id) => Form(http, (s, f) =>
        {
            var problem = _versions.Restore(id, s.Operator, out long newId);
            if (problem != null) return Task.FromResult<IResult>(Html(_pages.Config(s, null, problem, null, null), StatusCodes.Status422UnprocessableEntity));
            return Task.FromResult(Results.Redirect($"{BasePath}/config?note=restored&id={newId}"));
        }));
    }

    /// <summary>Marks a withdrawal (an exchange) done or refused, and shows its page again with what happened.</summary>
    Task<IResult> Mark(HttpContext http, WithdrawalDesk desk, string page, long id, string action) => Form(http, async (s, f) =>
    {
        if (action != desk.Kind.Done && action != "refused") return Results.NotFound();
        bool refuse = action == "refused";
        string reason = f["reason"].ToString();
        if (refuse && string.IsNullOrWhiteSpace(reason)) return Results.Redirect($"{BasePath}/{page}?note=reason&id={id}");
        var (mark, status) = await desk.Mark(id, refuse, reason, s.Operator);
        string note = mark switch
        {
            WithdrawalMark.Done => action,
            WithdrawalMark.NotFound => "missing",
            _ => "already-" + status,
        };
        return Results.Redirect($"{BasePath}/{page}?note={note}&id={id}");
    });

    bool Reachable(HttpContext http)
    {
        Secure(http);
        return _auth.Reachable(http);
    }

    internal static void Secure(HttpContext http)
    {
        var h = http.Response.Headers;
        h.CacheControl = "no-store";
        h["Content-Security-Policy"] = "default-src 'none'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        h["X-Content-Type-Options"] = "nosniff";
        h["X-Frame-Options"] = "DENY";
        h["Referrer-Policy"] = "no-referrer";
    }

    static IResult Unavailable(string what) => Results.Problem(what, statusCode: StatusCodes.Status503ServiceUnavailable);

    internal static IResult Html(string html, int status = StatusCodes.Status200OK) =>
        Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    IResult Page(HttpContext http, string name, Func<ConsoleSession, string> render)
    {
        if (!Reachable(http)) return Results.NotFound();
        var started = Stopwatch.GetTimestamp();
        try
        {
            var session = _auth.Session(http);
            if (session == null) return Results.Redirect(BasePath + "/signin");
            if (name == null) return Results.Redirect(BasePath + "/players");
            _rollup.CatchUp(maxChunks: 3); // what arrived since the last second's run
            var html = render(session);
            if (html == null) return Results.NotFound();
            long ms = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return Html(html.Replace("</main></body>", "</main><footer>drawn in " + ms.ToString(CultureInfo.InvariantCulture) + " ms</footer></body>", StringComparison.Ordinal));
        }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: page {Page} not drawn: {Message}", name ?? "(home)", e.Message);
            return Unavailable("the database could not be read; try again");
        }
    }

    IResult SignInPage(HttpContext http)
    {
        if (!Reachable(http)) return Results.NotFound();
        try
        {
            if (_auth.Session(http) != null) return Results.Redirect(BasePath + "/players");
        }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: sign-in page not drawn: {Message}", e.Message);
            return Unavailable("the database could not be read; try again");
        }
        return Html(_pages.SignIn(_auth.IssueSignInToken(http), http.Request.Query["problem"]));
    }

    async Task<IResult> SignIn(HttpContext http)
    {
        if (!Reachable(http)) return Results.NotFound();
        var form = await ReadForm(http);
        if (form == null) return Results.BadRequest();
        ConsoleAuth.SignInOutcome outcome;
        try { outcome = await _auth.SignIn(http, form); }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: sign-in not checked: {Message}", e.Message);
            return Unavailable("the database could not be reached; try again");
        }
        return outcome switch
        {
            ConsoleAuth.SignInOutcome.SignedIn => Results.Redirect(BasePath + "/players"),
            ConsoleAuth.SignInOutcome.BadForm => Html(_pages.SignIn(_auth.IssueSignInToken(http), "form"), StatusCodes.Status403Forbidden),
            ConsoleAuth.SignInOutcome.LockedOut => Html(_pages.SignIn(_auth.IssueSignInToken(http), "locked"), StatusCodes.Status429TooManyRequests),
            _ => Html(_pages.SignIn(_auth.IssueSignInToken(http), "wrong"), StatusCodes.Status401Unauthorized),
        };
    }

    /// <summary>A form of a signed-in operator, with the session's token: anything else is refused.</summary>
    async Task<IResult> Form(HttpContext http, Func<ConsoleSession, IFormCollection, Task<IResult>> act)
    {
        if (!Reachable(http)) return Results.NotFound();
        ConsoleSession session;
        try { session = _auth.Session(http); }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: {Path} not done: {Message}", http.Request.Path, e.Message);
            return Unavailable("the database could not be read; try again");
        }
        if (session == null) return Results.Text("sign in first", "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);
        var form = await ReadForm(http);
        if (form == null) return Results.BadRequest();
        if (!ConsoleAuth.FormTokenMatches(session, form))
        {
            _log.LogWarning("console: a form of {Operator} without its token was refused", session.Operator);
            return Results.Text("the form's token is missing or wrong: reload the page", "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);
        }
        try { return await act(session, form); }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: {Path} not done: {Message}", http.Request.Path, e.Message);
            return Unavailable("the database could not take the change; try again");
        }
    }

    static async Task<IFormCollection> ReadForm(HttpContext http)
    {
        if (!http.Request.HasFormContentType || http.Request.ContentLength > MaxFormBytes) return null;
        try { return await http.Request.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return null; }
    }
}
