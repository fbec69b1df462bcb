/*
 * Registers the console's routes and turns the outcomes of sign-in, second factor and
 * configuration changes into pages, redirects and status codes. Page routes hand a drawing
 * callback to ConsoleRequests.Page, and forms sent within a session hand theirs to
 * ConsoleRequests.Form together with what the form needs. The sign-in handlers and the
 * second-factor page call ConsoleAuth directly, so they check reachability and catch storage
 * failures themselves. A browser moves from /signin to /second-factor and then to /players, and
 * the session's Complete flag decides which of these it is sent to.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The operator's console under /console: server-drawn pages behind a sign-in of password and second factor. A
/// request from another machine (unless allowed) is answered 404; without a complete session a page sends the
/// browser to the sign-in (or the second factor) and a form is refused (403), as is a form without the session's
/// token or from another origin. Each page's tables can be had as CSV ("/console/PAGE.csv?table=ID" with the page's
/// filter). The payout desk's addresses are <see cref="DeskEndpoints"/>'.
/// </summary>
internal sealed class ConsoleEndpoints
{
    public const string BasePath = ConsoleRequests.BasePath;

    readonly ConsoleRequests _requests;
    readonly ConsoleAuth _auth;
    readonly ConsolePages _pages;
    readonly ConfigVersions _versions;
    readonly ILogger _log;

    public ConsoleEndpoints(ConsoleRequests requests, ConsolePages pages, ConfigVersions versions, ILogger log)
    {
        _requests = requests;
        // Taken from the requests object rather than passed separately, so both check sessions
        // against the same ConsoleAuth.
        _auth = requests.Auth;
        _pages = pages;
        _versions = versions;
        _log = log;
    }

    /// <summary>
    /// The key serves as route and as page name, and one entry yields both the HTML and the CSV
    /// route in Map. The table is static, so the pages object comes in as an argument. The note and
    /// id that wheel and config read arrive in the query string, as the redirects after a
    /// configuration change put them there.
    /// </summary>
    static readonly Dictionary<string, Func<ConsolePages, HttpContext, ConsoleSession, ConsoleFilter, ConsoleHtml>> Renderers = new()
    {
        ["players"] = (p, http, s, f) => p.Players(s, f),
        ["packets"] = (p, http, s, f) => p.Packets(s, f),
        ["wheel"] = (p, http, s, f) => p.Wheel(s, f, http.Request.Query["note"], http.Request.Query["id"]),
        ["events"] = (p, http, s, f) => p.Events(s, f),
        ["errors"] = (p, http, s, f) => p.Errors(s, f),
        ["variants"] = (p, http, s, f) => p.Variants(s, f),
        ["config"] = (p, http, s, f) => p.Config(s, null, null, http.Request.Query["note"], http.Request.Query["id"]),
    };

    public void Map(IEndpointRouteBuilder routes)
    {
        var g = routes.MapGroup(BasePath);
        // Asks for reachability but no session, because the sign-in page needs its styles before
        // anyone has signed in.
        g.MapGet("/style.css", (HttpContext http) => _requests.Reachable(http) ? Results.Text(ConsoleHtml.Style, "text/css; charset=utf-8") : Results.NotFound());
        g.MapGet("", (Func<HttpContext, Task<IResult>>)(http => _requests.Page(http, null, (s, f) => null))); // "/console" and "/console/" alike
        g.MapGet("/signin", SignInPage);
        g.MapPost("/signin", (Func<HttpContext, Task<IResult>>)SignIn);
        g.MapGet("/second-factor", (Func<HttpContext, Task<IResult>>)SecondFactorPage);
        // This form comes from a session that has passed the password only, so the need for a
        // complete session is lifted; otherwise nobody could finish signing in.
        g.MapPost("/second-factor", (Func<HttpContext, Task<IResult>>)(http => _requests.Form(http, new ConsoleRequests.Needs(Complete: false), async (s, f) =>
        {
            // A form sent again after the code was accepted, say from a second tab, goes on to the
            // players page without another code being checked.
            if (s.Complete) return Results.Redirect(BasePath + "/players");
            var outcome = await _auth.SecondFactor(http, s, f["code"].ToString());
            if (outcome == ConsoleAuth.CheckOutcome.Right) return Results.Redirect(BasePath + "/players");
            // After a failed code the page is drawn again, with the secret only while the operator
            // has not confirmed it. A lockout answers 429 and any other failure 401.
            var (secret, confirmed) = _auth.SecondFactors.Find(_auth.Operator(s));
            return ConsoleRequests.Html(SignInPages.SecondFactor(s, confirmed ? null : secret, outcome == ConsoleAuth.CheckOutcome.LockedOut ? "locked" : "wrong"),
                outcome == ConsoleAuth.CheckOutcome.LockedOut ? StatusCodes.Status429TooManyRequests : StatusCodes.Status401Unauthorized);
        })));
        // Leaving must also work halfway through sign-in, hence no complete session is asked for.
        g.MapPost("/signout", (Func<HttpContext, Task<IResult>>)(http => _requests.Form(http, new ConsoleRequests.Needs(Complete: false), async (s, f) =>
        {
            await _auth.SignOut(http, s);
            return Results.Redirect(BasePath + "/signin");
        })));
        // The loop variables are new in each round, so every handler keeps its own name and
        // renderer. The CSV route runs the same renderer as the page, which is why an export holds
        // the tables that the page drew.
        foreach (var (name, render) in Renderers)
        {
            g.MapGet("/" + name, (Func<HttpContext, Task<IResult>>)(http => _requests.Page(http, name, (s, f) => render(_pages, http, s, f))));
            g.MapGet("/" + name + ".csv", (Func<HttpContext, Task<IResult>>)(http => _requests.Page(http, name, (s, f) => render(_pages, http, s, f), csv: true)));
        }
        g.MapGet("/config/{id:long}", (HttpContext http, long id) => _requests.Page(http, "config", (s, f) => _pages.ConfigVersionText(s, id)));
        // Shared by saving and restoring: both take the configuration right and a recent password
        // or code. The last callback given to each form draws the 403 page for a missing step-up.
        var change = new ConsoleRequests.Needs(ConsoleRights.Config, StepUp: true);
        g.MapPost("/config", (Func<HttpContext, Task<IResult>>)(http => _requests.Form(http, change, (s, f) =>
        {
            var document = f["document"].ToString();
            // A null problem means the version was saved and id is set. Otherwise the posted text
            // is drawn back into the page with 422, so the operator's edits are not lost.
            var problem = _versions.Save(document, s.Operator, f["note"].ToString(), out long id);
            if (problem != null)
                return Task.FromResult(ConsoleRequests.Html(_pages.Config(s, document, problem, null, null).Finish(), StatusCodes.Status422UnprocessableEntity));
            // Redirecting instead of drawing keeps a browser reload from posting the document
            // twice. Saving version 12 leads to /console/config?note=saved&id=12, which the config
            // renderer reads back.
            return Task.FromResult(Results.Redirect($"{BasePath}/config?note=saved&id={id}"));
        }, (s, f) => ConsoleRequests.Html(_pages.Config(s, f["document"].ToString(), ConsolePages.StepUpProblem, null, null).Finish(), StatusCodes.Status403Forbidden))));
        g.MapPost("/config/{id:long}/restore", (HttpContext http, long id) => _requests.Form(http, change, (s, f) =>
        {
            // Two ids are in play: id names the version to bring back, newId is the one Restore
            // hands out, and the redirect reports newId.
            var problem = _versions.Restore(id, s.Operator, out long newId);
            if (problem != null) return Task.FromResult(ConsoleRequests.Html(_pages.Config(s, null, problem, null, null).Finish(), StatusCodes.Status422UnprocessableEntity));
            return Task.FromResult(Results.Redirect($"{BasePath}/config?note=restored&id={newId}"));
        }, (s, f) => ConsoleRequests.Html(_pages.Config(s, null, ConsolePages.StepUpProblem, null, null).Finish(), StatusCodes.Status403Forbidden)));
    }

    IResult SignInPage(HttpContext http)
    {
        if (!_requests.Reachable(http)) return Results.NotFound();
        try
        {
            // Someone who already has a session skips the form and lands on the step still open to
            // them.
            if (_auth.Session(http) is { } session) return Results.Redirect(BasePath + (session.Complete ? "/players" : "/second-factor"));
        }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: sign-in page not drawn: {Message}", e.Message);
            return ConsoleRequests.Unavailable("the database could not be read; try again");
        }
        return ConsoleRequests.Html(SignInPages.SignIn(_auth.IssueSignInToken(http), http.Request.Query["problem"]));
    }

    async Task<IResult> SignIn(HttpContext http)
    {
        // Reachability comes first, so a machine that may not use the console gets the same 404
        // whatever it posts. The origin is checked next, before the form is read.
        if (!_requests.Reachable(http)) return Results.NotFound();
        if (!_auth.OriginAllowed(http))
        {
            _log.LogWarning("console: a sign-in from another origin was refused");
            return ConsoleRequests.Refused("the form did not come from the console's own pages");
        }
        var form = await ConsoleRequests.ReadForm(http);
        if (form == null) return Results.BadRequest();
        ConsoleAuth.SignInOutcome outcome;
        // Only the credential check sits in the try; a storage failure becomes an "unavailable"
        // answer, so it is not mistaken for a wrong password.
        try { outcome = await _auth.SignIn(http, form); }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: sign-in not checked: {Message}", e.Message);
            return ConsoleRequests.Unavailable("the database could not be reached; try again");
        }
        // A right password leads only to the second factor. The failures redraw the form with a
        // newly issued token, and outcomes without a case of their own share the "wrong" text and
        // 401.
        return outcome switch
        {
            ConsoleAuth.SignInOutcome.SignedIn => Results.Redirect(BasePath + "/second-factor"),
            ConsoleAuth.SignInOutcome.BadForm => ConsoleRequests.Html(SignInPages.SignIn(_auth.IssueSignInToken(http), "form"), StatusCodes.Status403Forbidden),
            ConsoleAuth.SignInOutcome.LockedOut => ConsoleRequests.Html(SignInPages.SignIn(_auth.IssueSignInToken(http), "locked"), StatusCodes.Status429TooManyRequests),
            _ => ConsoleRequests.Html(SignInPages.SignIn(_auth.IssueSignInToken(http), "wrong"), StatusCodes.Status401Unauthorized),
        };
    }

    async Task<IResult> SecondFactorPage(HttpContext http)
    {
        if (!_requests.Reachable(http)) return Results.NotFound();
        try
        {
            var session = _auth.Session(http);
            if (session == null) return Results.Redirect(BasePath + "/signin");
            if (session.Complete) return Results.Redirect(BasePath + "/players");
            var op = _auth.Operator(session);
            var (secret, confirmed) = _auth.SecondFactors.Find(op);
            // An operator who has not confirmed a second factor gets a pending secret to set one
            // up with. Once confirmed, null is passed on the next line, so the stored secret is
            // not shown again.
            if (!confirmed) secret = await _auth.SecondFactors.Pending(op);
            return ConsoleRequests.Html(SignInPages.SecondFactor(session, confirmed ? null : secret, null));
        }
        catch (Storage.StorageException e)
        {
            _log.LogWarning("console: second-factor page not drawn: {Message}", e.Message);
            return ConsoleRequests.Unavailable("the database could not be read; try again");
        }
    }
}
