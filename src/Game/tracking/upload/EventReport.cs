using System.Text;
using BlockPuzzle.Engine;

namespace VukoGames.Net;

/// <summary>Uploads the JSON text of each event of the maker's own tracker to the event server.</summary>
public class EventReport : HttpReport
{
    static EventReport instance;

    static EventReport()
    {
        World.WorldCreated += _ => instance = null;
    }

    public static EventReport GetInstance()
    {
        if (instance == null) instance = new EventReport { severUrl = ReportHosts.EventUrl };
        return instance;
    }

    /// <summary>Uploads one event text (UTF-8), fire-and-forget.</summary>
    public void SendEvent(string condition) => HttpPost(severUrl, Encoding.UTF8.GetBytes(condition ?? ""), timeOut);
}
