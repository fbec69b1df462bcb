using System.Security.Cryptography;
using System.Text;
using BlockPuzzle.Servers.Players;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// One error report as it is stored. The text is a header of "Name:value" lines (APPIdentifier, AppVersion, UDID,
/// IDFA, IMEI, Time), then "\nErrorCondition:" and the logged message, then "\nErrorStackTrace" and the trace,
/// then a line feed. Message and trace may span lines: the header ends at the first "\nErrorCondition:" and the
/// trace starts after the last "\nErrorStackTrace". The UDID is kept only as the players' table keeps it; the
/// IDFA and the IMEI are not kept.
/// </summary>
internal sealed class ErrorUpload
{
    const string ConditionMarker = "\nErrorCondition:", TraceMarker = "\nErrorStackTrace";
    /// <summary>Longest header value taken (identifiers, version, time: all short).</summary>
    const int MaxHeaderValue = 256;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string Package { get; private init; }
    public string AppVersion { get; private init; }
    /// <summary>The device's local time of the report, as the device wrote it.</summary>
    public string ReportedTime { get; private init; }
    public byte[] UdidHash { get; private init; }
    public string Condition { get; private init; }
    /// <summary>SHA-256 of the condition: the reports of one condition form a group.</summary>
    public byte[] ConditionHash { get; private init; }
    public string StackTrace { get; private init; }

    /// <summary>Spreads conditions over writers; one condition's reports keep their order.</summary>
    public ulong Key => DeviceKey.RoutingKey(ConditionHash);

    /// <summary>Reads the payload (UTF-8 text); null with the reason when it is not a report.</summary>
    public static ErrorUpload Parse(ReadOnlySpan<byte> payload, DeviceKey key, out string problem)
    {
        problem = null;
        string text;
        try { text = StrictUtf8.GetString(payload); }
        catch (DecoderFallbackException) { problem = "not UTF-8"; return null; }

        if (text.Contains('\0')) { problem = "a NUL character"; return null; } // not storable as text

        int conditionAt = text.IndexOf(ConditionMarker, StringComparison.Ordinal);
        if (conditionAt < 0) { problem = "no ErrorCondition"; return null; }
        int conditionStart = conditionAt + ConditionMarker.Length;
        int traceAt = text.LastIndexOf(TraceMarker, StringComparison.Ordinal);
        if (traceAt < conditionStart) { problem = "no ErrorStackTrace after the condition"; return null; }

        string package = null, version = null, udid = null, time = null;
        foreach (var line in text[..conditionAt].Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) { problem = "a header line without a name"; return null; }
            var value = line[(colon + 1)..];
            if (value.Length > MaxHeaderValue) { problem = "a header value too long"; return null; }
            switch (line[..colon])
            {
                case "APPIdentifier": package = value; break;
                case "AppVersion": version = value; break;
                case "UDID": udid = value; break;
                case "Time": time = value; break;
            }
        }
        if (package == null || version == null) { problem = "no APPIdentifier or AppVersion"; return null; }

        var condition = text[conditionStart..traceAt];
        var trace = text[(traceAt + TraceMarker.Length)..];
        if (trace.EndsWith('\n')) trace = trace[..^1]; // the report's closing line feed
        return new ErrorUpload
        {
            Package = package,
            AppVersion = version,
            ReportedTime = time ?? "",
            UdidHash = string.IsNullOrEmpty(udid) ? null : key.HashDevice(udid),
            Condition = condition,
            ConditionHash = SHA256.HashData(Encoding.UTF8.GetBytes(condition)),
            StackTrace = trace,
        };
    }
}
