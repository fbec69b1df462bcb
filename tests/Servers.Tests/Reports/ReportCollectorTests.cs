using System.Net;
using System.Text;
using BlockPuzzle.Servers.Reports;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;
using static BlockPuzzle.Servers.Tests.Fixtures.ReportClient;

namespace BlockPuzzle.Servers.Tests.Reports;

public sealed class ReportCollectorOnSqliteTests() : ReportCollectorTests(DatabaseProvider.Sqlite);
public sealed class ReportCollectorOnPostgresTests() : ReportCollectorTests(DatabaseProvider.Postgres);

/// <summary>The event and error collector through the real HTTP pipeline, on each database.</summary>
public abstract class ReportCollectorTests(DatabaseProvider provider) : ServerTestBase(provider)
{
    static readonly string[] Secrets = { "idfa-7c1f-secret", "android-93ab-secret", "imei-356938035643809", "oaid-55e2-secret", "udid-e2f1-secret" };

    ReportClient Reports(ReferenceServerHandle server)
    {
        var c = new ReportClient(server);
        return c;
    }

    long StoredRows() => Count("SELECT (SELECT COUNT(*) FROM report_events) + (SELECT COUNT(*) FROM report_devices) + " +
                               "(SELECT COUNT(*) FROM report_event_hours) + (SELECT COUNT(*) FROM report_errors) + " +
                               "(SELECT COUNT(*) FROM report_error_groups) + (SELECT COUNT(*) FROM report_error_versions)");

    /// <summary>An event whose payload is exactly <paramref name="payloadBytes"/> long (its one parameter is padding).</summary>
    static byte[] EventPayload(int payloadBytes)
    {
        var bare = Utf8(EventJson("mlp_pad", parameters: new() { ["pad"] = "" }));
        return Utf8(EventJson("mlp_pad", parameters: new() { ["pad"] = new string('x', payloadBytes - bare.Length) }));
    }

    static byte[] WithByte(byte[] body, int index, byte value)
    {
        var copy = (byte[])body.Clone();
        copy[index < 0 ? copy.Length + index : index] = value;
        return copy;
    }

    [SkippableFact]
    public async Task Both_frames_are_taken_at_their_boundaries_and_every_other_length_or_framing_is_refused()
    {
        var server = StartServer();
        using var c = Reports(server);
        var shortest = EventPayload(400);
        var longestShort = EventPayload(32763);  // body 32767
        var shortestLong = EventPayload(32764);  // body 32772
        var cases = new (string What, byte[] Body, HttpStatusCode Expected)[]
        {
            ("short frame", ShortFrame(shortest), HttpStatusCode.OK),
            ("longest short frame (32767 bytes)", ShortFrame(longestShort), HttpStatusCode.OK),
            ("shortest long frame (32772 bytes)", LongFrame(shortestLong), HttpStatusCode.OK),
            ("long frame of 40,008 bytes", LongFrame(EventPayload(40_000)), HttpStatusCode.OK),
            ("three bytes", new byte[3], HttpStatusCode.BadRequest),
            ("four zero bytes (no payload)", new byte[4], HttpStatusCode.BadRequest),
            ("short frame without its zeros", Utf8(EventJson("mlp_x")), HttpStatusCode.BadRequest),
            ("short frame, last byte not zero", WithByte(ShortFrame(shortest), -1, 1), HttpStatusCode.BadRequest),
            ("short frame of 32767 bytes, fourth-last not zero", WithByte(ShortFrame(longestShort), -4, 1), HttpStatusCode.BadRequest),
            ("32768 bytes", ShortFrame(EventPayload(32764)), HttpStatusCode.BadRequest),
            ("32771 bytes", LongFrame(EventPayload(32763)), HttpStatusCode.BadRequest),
            ("a long payload in a short frame", ShortFrame(EventPayload(40_000)), HttpStatusCode.BadRequest),
            ("long frame, first byte not zero", WithByte(LongFrame(shortestLong), 0, 1), HttpStatusCode.BadRequest),
            ("long frame, length one too many", WithByte(LongFrame(shortestLong), 5, (byte)(LongFrame(shortestLong)[5] + 1)), HttpStatusCode.BadRequest),
            ("long frame, last byte not zero", WithByte(LongFrame(shortestLong), -1, 1), HttpStatusCode.BadRequest),
            ("long frame, second-last byte not zero", WithByte(LongFrame(shortestLong), -2, 1), HttpStatusCode.BadRequest),
        };
        foreach (var (what, body, expected) in cases)
            Assert.True(expected == await c.Post("event", body), what + ": expected " + expected);

        Assert.Equal(4, Count("SELECT COUNT(*) FROM report_events"));
        Assert.Equal(4, Count("SELECT SUM(events) FROM report_event_hours WHERE name = 'mlp_pad'"));
        // The long frame's payload is stored whole, from byte 6 to the last two: its padding parameter is all there.
        var longParameters = System.Text.Json.JsonDocument.Parse(EventPayload(40_000)).RootElement.GetProperty("parameters").GetRawText();
        Assert.Equal(1, Count("SELECT COUNT(*) FROM report_events WHERE LENGTH(parameters) = " + longParameters.Length));
        Assert.Equal(cases.Count(k => k.Expected != HttpStatusCode.OK), server.Reports.Refusals.Count(false, ReportRefusals.Reason.NotFramed)
                                                                       + server.Reports.Refusals.Count(false, ReportRefusals.Reason.NotReadable));
    }
}
