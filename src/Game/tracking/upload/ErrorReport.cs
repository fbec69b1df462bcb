using System.Globalization;
using System.Text;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.Config;
using VukoGames.Utils;

namespace VukoGames.Net;

/// <summary>
/// Uploads every error and exception logged on the main thread as a plain-text report with device
/// information, while the remote configuration switches error reporting on; at most one report per 0.1 s.
/// </summary>
public static class ErrorReport
{
    /// <summary>Minimum seconds between two reports.</summary>
    public static float messageUpdateSendInterval = 0.1f;
    /// <summary>Request time-out in milliseconds.</summary>
    public static int timeOut = 5000;

    // The marker logged for each report names the condition only; a longer condition is cut here.
    const int MarkerConditionLength = 300;

    static DateTime lastPostTime = DateTime.MinValue;
    static string userInfo;

    static ErrorReport()
    {
        World.WorldCreated += _ =>
        {
            Log.MessageReceived -= HandleLog;
            if (Log.ErrorStackWanted == WillReport) Log.ErrorStackWanted = null;
            lastPostTime = DateTime.MinValue;
            userInfo = null;
        };
    }

    /// <summary>Application load: builds the report header and hooks the log stream.</summary>
    public static void DoSomething()
    {
        // The header carries the device's identifiers: it is made once the player agreed to the privacy policy.
        PrivacyConsent.WhenAgreed("error reports", Init);
        Log.MessageReceived -= HandleLog; // once, however often the application loads
        Log.MessageReceived += HandleLog;
        Log.ErrorStackWanted = WillReport;
        Log.Info("错误日志汇报系统初始化");
    }

    static void Init()
    {
        userInfo = "APPIdentifier:" + DeviceFacts.PackageIdentifier
            + "\nAppVersion:" + DeviceFacts.AppVersion
            + "\nUDID:" + GameUtils.GetUDID()
            + "\nIDFA:" + DeviceUtils.getDeviceIdfa()
            + "\nIMEI:" + GamePlugin.GetIMEI();
    }

    // Runs on the main thread only (the log stream delivers nothing else here).
    static void HandleLog(string message, string stackTrace, LogKind kind)
    {
        if (kind != LogKind.Error && kind != LogKind.Exception) return;
        if (!ReportsOn()) return;
        // The log took the stack only if WillReport said so; should the throttle's interval have run out since,
        // the report still carries one.
        if (kind == LogKind.Error && string.IsNullOrEmpty(stackTrace) && !Throttled(WallClock.Now)) stackTrace = Environment.StackTrace;
        AddError(message, stackTrace);
    }

    static bool ReportsOn()
    {
        var remote = GameConfigHelper.GetRemoteConfig<IGameConfig>();
        return remote != null && remote.shouldOpenErrorReport();
    }

    static bool Throttled(DateTime now) => (now - lastPostTime).TotalSeconds < messageUpdateSendInterval;

    // Whether the error being logged can become a report: only then is its stack trace worth taking.
    static bool WillReport() => ReportsOn() && !Throttled(WallClock.Now);

    /// <summary>
    /// Uploads one report unless the previous error was less than the interval ago. Before the player agreed to
    /// the privacy policy the report waits for the agreement, with the time the error happened.
    /// </summary>
    public static void AddError(string condition, string stackTrace)
    {
        var now = WallClock.Now;
        bool throttled = Throttled(now);
        lastPostTime = now;
        if (throttled) return;
        PrivacyConsent.WhenAgreed("error reports", () => Send(condition, stackTrace, now));
    }

    static void Send(string condition, string stackTrace, DateTime now)
    {
        var text = new StringBuilder(userInfo ?? "")
            .Append("\nTime:").Append(now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
            .Append("\nErrorCondition:").Append(condition)
            .Append("\nErrorStackTrace").Append(stackTrace)
            .Append('\n')
            .ToString();
        // The report carries the device's identifiers: the log gets only which error was reported.
        Log.Info("错误日志汇报:ErrorCondition:" + Excerpt(condition));
        HttpPost(ReportHosts.ErrorUrl, Encoding.UTF8.GetBytes(text), timeOut);
    }

    /// <summary>Frames and posts, as the uploaders do.</summary>
    public static void HttpPost(string url, byte[] payload, int timeOut) => HttpReport.Post(url, payload, timeOut);

    // One line of the log, however long or many-lined the condition is.
    static string Excerpt(string condition) => LogText.Excerpt(condition ?? "", MarkerConditionLength);
}
