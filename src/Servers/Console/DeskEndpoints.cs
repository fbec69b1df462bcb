/*
 * Maps the payout desk's routes onto the pages that draw them and the desks that mark orders. Each
 * handler runs inside ConsoleRequests.Page or ConsoleRequests.Form, which hand it the session
 * together with the filter or the posted form. A reveal or an export first awaits Record and only
 * then builds its answer from DeskPages. A mark goes through WithdrawalDesk.Mark and ends in a
 * redirect whose note is a key that the list page turns into a message.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The payout desk's addresses: the withdrawals, one withdrawal's page, revealing its details, marking it paid or
/// refused, exporting the pending ones, the phone exchanges' marks and the player page. Revealing and exporting need
/// the payout right and are recorded (<c>console_reveals</c>: who, what, when) before anything is shown; marking needs
/// the payout right and a fresh password or code, and paying also the amount and details confirmed (and a reason for a
/// flagged player).
/// </summary>
internal sealed class DeskEndpoints
{
    const string BasePath = ConsoleRequests.BasePath;
    /// <summary>
    /// One export reads at most this many withdrawals, oldest first, and writes as many reveal
    /// rows; later ones come into reach once earlier ones are marked.
    /// </summary>
    const int MaxExport = 1000;

    readonly ConsoleRequests _requests;
    readonly DeskPages _desk;
    readonly PlayerPage _player;
    /// <summary>
    /// Both desks have the same type and differ by their Kind, so swapping them here or in the
    /// constructor call would still compile.
    /// </summary>
    readonly WithdrawalDesk _withdrawals, _exchanges;
    readonly Storage.Database _db;
    readonly TimeProvider _clock;
    readonly ILogger _log;

    public DeskEndpoints(ConsoleRequests requests, DeskPages desk, PlayerPage player, WithdrawalDesk withdrawals, WithdrawalDesk exchanges, Storage.Database db, TimeProvider clock, ILogger log)
    {
        _requests = requests;
        _desk = desk;
        _player = player;
        _withdrawals = withdrawals;
        _exchanges = exchanges;
        _db = db;
        _clock = clock;
        _log = log;
    }

    ConsoleOperator Op(ConsoleSession s) => _requests.Auth.Operator(s);

    public void Map(IEndpointRouteBuilder routes)
    {
        var g = routes.MapGroup(BasePath);
        // Shared by the page and its CSV route, so both draw the same rows; note and id are what
        // Back put into the query.
        Func<HttpContext, ConsoleSession, ConsoleFilter, ConsoleHtml> list = (http, s, f) => _desk.Withdrawals(s, Op(s), f, http.Request.Query["note"], http.Request.Query["id"]);
        // The cast matters: a bare lambda taking only HttpContext would also fit RequestDelegate,
        // and ASP.NET Core would then drop the returned IResult. The routes that also take an id
        // cannot be mistaken so.
        g.MapGet("/withdrawals", (Func<HttpContext, Task<IResult>>)(http => _requests.Page(http, "withdrawals", (s, f) => list(http, s, f))));
        g.MapGet("/withdrawals.csv", (Func<HttpContext, Task<IResult>>)(http => _requests.Page(http, "withdrawals", (s, f) => list(http, s, f), csv: true)));
        g.MapGet("/withdrawals/{id:long}", (HttpContext http, long id) => _requests.Page(http, "withdrawal", (s, f) => _desk.Desk(s, Op(s), id, false, http.Request.Query["note"])));
        g.MapGet("/player", (Func<HttpContext, Task<IResult>>)(http => _requests.Page(http, "player", (s, f) => _player.Render(s, f, http.Request.Query["id"]))));
        g.MapGet("/player.csv", (Func<HttpContext, Task<IResult>>)(http => _requests.Page(http, "player", (s, f) => _player.Render(s, f, http.Request.Query["id"]), csv: true)));

        var payout = new ConsoleRequests.Needs(ConsoleRights.Payout);
        // Seeing details needs the right alone, while marking also needs the step-up; the last
        // lambda of each marking route answers when that is lacking, before anything is marked.
        var mark = new ConsoleRequests.Needs(ConsoleRights.Payout, StepUp: true);
        g.MapPost("/withdrawals/{id:long}/reveal", (HttpContext http, long id) => _requests.Form(http, payout, async (s, f) =>
        {
            if (_desk.Find(id) is not { } w) return Results.NotFound();
            // The status read here decides both the record and the reveal, so a withdrawal already
            // paid or refused is drawn masked and leaves no row. The details come in the answer to
            // the POST itself; opening the page's address again passes revealed as false.
            if (w.Status == "pending") await Record(s.Operator, "withdrawal", new[] { id });
            return ConsoleRequests.Html(_desk.Desk(s, Op(s), id, revealed: w.Status == "pending", null).Finish());
        }));
        g.MapPost("/withdrawals/pending.csv", (Func<HttpContext, Task<IResult>>)(http => _requests.Form(http, payout, async (s, f) =>
        {
            // Read once: the rows recorded are exactly the rows written to the file.
            var pending = _desk.Pending(MaxExport);
            await Record(s.Operator, "export", pending.Select(w => w.Id).ToArray());
            // Distinct is needed because ToDictionary throws on a repeated key, and one player may
            // have several withdrawals waiting.
            var flags = pending.Select(w => w.Player).Distinct().ToDictionary(p => p, _desk.Flags);
            return ConsoleRequests.CsvFile(DeskPages.ExportCsv(pending, flags), $"pending-withdrawals-{ConsoleHtml.Time(_clock.GetUtcNow().ToUnixTimeMilliseconds())[..10]}.csv");
        })));
        g.MapPost("/withdrawals/{id:long}/paid", (HttpContext http, long id) => _requests.Form(http, mark, async (s, f) =>
        {
            if (_desk.Find(id) is not { } w) return Back("withdrawals", "missing", id);
            // Answers early for an order already handled; one that is handled after this check is
            // caught by Mark, which reports the status it found.
            if (w.Status != "pending") return Back("withdrawals", "already-" + w.Status, id);
            // The operator confirmed this amount, shown with the details they paid to.
            if (f["confirm"] != "yes" || f["amount"] != w.Cents.ToString(CultureInfo.InvariantCulture)) return Results.Redirect($"{BasePath}/withdrawals/{id}?note=confirm");
            string reason = f["reason"].ToString();
            // The flags are read again now, so a player flagged after the reveal still needs a
            // reason. That form had no reason field, hence the note that sends the operator to
            // reveal again.
            if (string.IsNullOrWhiteSpace(reason) && _desk.Flags(w.Player).Count > 0) return Results.Redirect($"{BasePath}/withdrawals/{id}?note=flag-reason");
            return await Marked("withdrawals", _withdrawals, id, refuse: false, reason, s.Operator);
        }, (s, f) => Results.Redirect($"{BasePath}/withdrawals/{id}?note=stepup")));
        // Looks nothing up first: Mark reports a missing or already handled withdrawal, and a
        // blank reason is answered before either.
        g.MapPost("/withdrawals/{id:long}/refused", (HttpContext http, long id) => _requests.Form(http, mark, async (s, f) =>
        {
            string reason = f["reason"].ToString();
            if (string.IsNullOrWhiteSpace(reason)) return Back("withdrawals", "reason", id);
            return await Marked("withdrawals", _withdrawals, id, refuse: true, reason, s.Operator);
        }, (s, f) => Results.Redirect($"{BasePath}/withdrawals/{id}?note=stepup")));
        g.MapPost("/exchanges/{id:long}/{action}", (HttpContext http, long id, string action) => _requests.Form(http, mark, async (s, f) =>
        {
            // The route takes any word as action, so it is checked here: with DeskKind.Exchanges
            // only "sent" and "refused" pass.
            if (action != _exchanges.Kind.Done && action != "refused") return Results.NotFound();
            bool refuse = action == "refused";
            string reason = f["reason"].ToString();
            if (refuse && string.IsNullOrWhiteSpace(reason)) return Back("wheel", "reason", id);
            return await Marked("wheel", _exchanges, id, refuse, reason, s.Operator);
        }, (s, f) => Back("wheel", "stepup", id)));
    }

    /// <summary>
    /// Redirecting after the POST keeps a browser reload from sending the form twice.
    /// Back("withdrawals", "paid", 7) leads to withdrawals?note=paid&amp;id=7 under the base path.
    /// </summary>
    static IResult Back(string page, string note, long id) => Results.Redirect($"{BasePath}/{page}?note={note}&id={id}");

    /// <summary>Marks a withdrawal (an exchange) done or refused, and shows its list again with what happened.</summary>
    static async Task<IResult> Marked(string page, WithdrawalDesk desk, long id, bool refuse, string reason, string operatorName)
    {
        var (result, status) = await desk.Mark(id, refuse, reason, operatorName);
        // Builds the note key: a first payment gives "paid", a second try "already-paid". For
        // withdrawals each key needs its entry in DeskPages.Notes, or the page shows no message.
        string note = result switch
        {
            WithdrawalMark.Done => refuse ? "refused" : desk.Kind.Done,
            WithdrawalMark.NotFound => "missing",
            _ => "already-" + status,
        };
        return Back(page, note, id);
    }

    /// <summary>Records, before they are shown, that the operator saw these withdrawals' payout details.</summary>
    async Task Record(string operatorName, string what, long[] ids)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Awaited, so a failed write throws and the caller never gets to show the details. All
        // rows of one call share one time, and an empty export adds none.
        await _db.Writes.Submit(0, s =>
        {
            foreach (var id in ids)
                s.Sql("INSERT INTO console_reveals (operator, what, item_id, revealed_at) VALUES (@o, @w, @i, @t)").Bind("@o", operatorName).Bind("@w", what).Bind("@i", id).Bind("@t", now).ExecuteNonQuery();
            return ids.Length;
        });
        // Names the operator and the count, never the details themselves.
        _log.LogInformation("console: {Operator} saw the payout details of {Count} withdrawal(s) ({What})", operatorName, ids.Length, what);
    }
}
