using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// What the console's address answers while no operator has a password: a page that says how to set one (at
/// /console itself; any other console address answers it as not found), to the same callers the console would answer.
/// </summary>
internal static class ConsoleOffPage
{
    public const string Command = "BlockPuzzle.Servers console-password NAME --data-dir DIR";

    public static void Map(WebApplication app, ConsoleSettings settings)
    {
        var g = app.MapGroup(ConsoleEndpoints.BasePath);
        g.MapGet("/style.css", (HttpContext http) => Reachable(http, settings) ? Results.Text(ConsoleHtml.Style, "text/css; charset=utf-8") : Results.NotFound());
        g.MapGet("", (HttpContext http) => Answer(http, settings, StatusCodes.Status200OK));
        g.MapGet("/{**rest}", (HttpContext http) => Answer(http, settings, StatusCodes.Status404NotFound));
    }

    static bool Reachable(HttpContext http, ConsoleSettings settings)
    {
        ConsoleRequests.Secure(http);
        return ConsoleAuth.Reachable(settings, http);
    }

    static IResult Answer(HttpContext http, ConsoleSettings settings, int status) =>
        Reachable(http, settings) ? ConsoleRequests.Html(Text(), status) : Results.NotFound();

    public static string Text()
    {
        var page = new ConsoleHtml("The console is off", null, null);
        page.Text("p", "No operator has a password yet, so the console is off. To set one, run on the servers' machine:")
            .Text("pre", Command)
            .Text("p", "The password is read from standard input and kept only as a salted hash. Then restart the servers and " +
                       "sign in here. Every server process that shares the database needs the operator in its own settings.");
        return page.Finish();
    }
}
