/*
 * Drives the collector of game events and error reports and compares what it answers, stores,
 * counts and logs. Most tests post framed bodies with a ReportClient to a server started on the
 * test's database, then read the report tables with SQL or ReportQueries and the refusals from the
 * server's counters. The batch test skips HTTP and submits parsed events straight to the
 * database's write queue. Times come from the test Clock, which moves when a test advances it, so
 * hours and timestamps can be compared exactly. The two sealed classes run the same tests on
 * SQLite and PostgreSQL.
 */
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
    /// <summary>
    /// Searched for in the database dump and the log. These must match the identifiers that the
    /// requests carry, or the searches pass without proving anything.
    /// </summary>
    static readonly string[] Secrets = { "idfa-7c1f-secret", "android-93ab-secret", "imei-356938035643809", "oaid-55e2-secret", "udid-e2f1-secret" };

    static ReportClient Reports(ReferenceServerHandle server) => new(server);

    /// <summary>
    /// Adds up the rows of six report tables, so that 0 shows a refused upload left no device, hour
    /// count or error group behind, and no event or error either.
    /// </summary>
    long StoredRows() => Count("SELECT (SELECT COUNT(*) FROM report_events) + (SELECT COUNT(*) FROM report_devices) + " +
                               "(SELECT COUNT(*) FROM report_event_hours) + (SELECT COUNT(*) FROM report_errors) + " +
                               "(SELECT COUNT(*) FROM report_error_groups) + (SELECT COUNT(*) FROM report_error_versions)");

    /// <summary>An event whose payload is exactly <paramref name="payloadBytes"/> long (its one parameter is padding).</summary>
    static byte[] EventPayload(int payloadBytes)
    {
        // Measures the JSON with empty padding and fills the difference with x, which takes one
        // byte in UTF-8 and needs no escape in JSON. A size below that of the bare event would
        // make the count negative and the string constructor throw.
        var bare = Utf8(EventJson("mlp_pad", parameters: new() { ["pad"] = "" }));
        return Utf8(EventJson("mlp_pad", parameters: new() { ["pad"] = new string('x', payloadBytes - bare.Length) }));
    }

    /// <summary>
    /// Changes a copy, so the frame passed in stays as it was. A negative index counts from the
    /// end: -1 is the last byte and -4 the fourth-last.
    /// </summary>
    static byte[] WithByte(byte[] body, int index, byte value)
    {
        var copy = (byte[])body.Clone();
        copy[index < 0 ? copy.Length + index : index] = value;
        return copy;
    }

    [SkippableFact]
    public async Task BothFramesAreTakenAtTheirBoundariesAndEveryOtherLengthOrFramingIsRefused()
    {
        var server = StartServer();
        using var c = Reports(server);
        var shortest = EventPayload(400);
        // The short frame adds 4 zero bytes to the payload, so 32763 gives 32767.
        var longestShort = EventPayload(32763);  // body 32767
        // The long frame adds 8 bytes, 6 before the payload and 2 after it, so 32764 gives 32772.
        // Bodies of 32768 to 32771 bytes therefore fit neither frame.
        var shortestLong = EventPayload(32764);  // body 32772
        // The accepted cases sit at or inside the limits of the two frames. Most refused ones
        // change a single thing about a good frame, so a failure points at the one check that let
        // it through; adding 1 to byte 5, for example, makes the announced length differ from the
        // payload's.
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
        // The message names the case, as a failed comparison inside the loop would not tell which
        // body caused it.
        foreach (var (what, body, expected) in cases)
            Assert.True(expected == await c.Post("event", body), what + ": expected " + expected);

        // Four cases expect OK, and their events are all named mlp_pad, so the rows and the hourly
        // count must both come to 4.
        Assert.Equal(4, Count("SELECT COUNT(*) FROM report_events"));
        Assert.Equal(4, Count("SELECT SUM(events) FROM report_event_hours WHERE name = 'mlp_pad'"));
        // The long frame's payload is stored whole, from byte 6 to the last two: its padding parameter is all there.
        var longParameters = System.Text.Json.JsonDocument.Parse(EventPayload(40_000)).RootElement.GetProperty("parameters").GetRawText();
        // The padding is ASCII, so LENGTH in characters equals the .NET string length. Of the four
        // stored events just the one of 40,000 bytes is this long.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM report_events WHERE LENGTH(parameters) = " + longParameters.Length));
        // The two reasons are added up because the test leaves open which of them a case falls
        // under. The argument false picks the counters for events; true picks those for error
        // reports.
        Assert.Equal(cases.Count(k => k.Expected != HttpStatusCode.OK), server.Reports.Refusals.Count(false, ReportRefusals.Reason.NotFramed)
                                                                       + server.Reports.Refusals.Count(false, ReportRefusals.Reason.NotReadable));
    }

    [SkippableFact]
    public async Task EventsAreStoredWithTheirDeviceAndNoIdentifierIsKeptOrLogged()
    {
        var server = StartServer();
        using var c = Reports(server);
        const string udid = "udid-e2f1-secret";
        Assert.Equal(HttpStatusCode.OK, await c.PostEvent(EventJson("VukoDataTracker_Init", FullUserInfo(udid))));
        // The Japanese key and the Chinese value with a symbol show that text outside ASCII comes
        // back unescaped from storage.
        Assert.Equal(HttpStatusCode.OK, await c.PostEvent(EventJson("mlp_game_over", parameters: new() { ["clearCount"] = "12", ["名前"] = "红包 ✓" },
            adRevenue: new() { ["adsource_price"] = "1.5", ["channel"] = "x" })));
        // Another device: other identifiers, same package.
        var other = new Dictionary<string, string>(Identity) { ["AndroidID"] = "android-other", ["currentTimeMillis"] = "1" };
        Assert.Equal(HttpStatusCode.OK, await c.PostEvent(EventJson("mlp_game_over", other)));
        // The next start of the game describes the device again, with a new version; one more start, nothing new.
        var updated = FullUserInfo(udid);
        // Just the version changes, so the device must be recognised by its identifiers and its
        // row updated instead of a second one added.
        updated["version"] = "1.0.4";
        Assert.Equal(HttpStatusCode.OK, await c.PostEvent(EventJson("VukoDataTracker_Init", updated)));
        Assert.Equal(HttpStatusCode.OK, await c.PostEvent(EventJson("VukoDataTracker_Init", updated)));
        // A login at the cash service from the same device: its player and the reports' device share the UDID's digest.
        Assert.Equal(HttpStatusCode.OK, (await Client(server, udid).Login()).Status);

        using var db = Db.Open();
        var rows = db.Read(s =>
        {
            // Device and sending time may be NULL in the table, so they are read as nullable; the
            // three JSON columns are read as plain strings and have to hold a value.
            var list = new List<(string Name, long? Device, long? SentAt, string UserInfo, string Parameters, string AdRevenue)>();
            using var r = s.Sql("SELECT name, device_id, sent_at, user_info, parameters, ad_revenue FROM report_events ORDER BY received_at").ExecuteReader();
            while (r.Read()) list.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5)));
            return list;
        });
        Assert.Equal(new[] { "VukoDataTracker_Init", "mlp_game_over", "mlp_game_over", "VukoDataTracker_Init", "VukoDataTracker_Init" }, rows.Select(r => r.Name));
        // Rows 1, 3 and 4 must reduce to one device, that of row 0, although row 1 came with a
        // shorter user info and rows 3 and 4 with a new version.
        Assert.Equal(new[] { rows[0].Device }, new[] { rows[1].Device, rows[3].Device, rows[4].Device }.Distinct());
        Assert.NotEqual(rows[0].Device, rows[2].Device);
        // The sending time is the game's own currentTimeMillis, parsed to a number, and not the
        // time of arrival.
        Assert.Equal(1740823200123, rows[1].SentAt);
        // The identifiers are gone while the describing fields keep their order. The version stays
        // 1.0.3 here, because an event keeps what was sent with it even after the device's row has
        // moved on to 1.0.4.
        Assert.Equal("""{"device":"android","deviceModel":"Desktop PC","operatingSystem":"Linux 6.1","version":"1.0.3","internet":"ReachableViaLocalAreaNetwork","currentTimeMillis":"1740823200000","identifier":"com.test.blockpuzzle","channelID":"desktop"}""", rows[0].UserInfo);
        Assert.Equal("""{"identifier":"com.test.blockpuzzle","channelID":"desktop","currentTimeMillis":"1740823200123"}""", rows[1].UserInfo);
        Assert.Equal("""{"clearCount":"12","名前":"红包 ✓"}""", rows[1].Parameters);
        Assert.Equal("""{"adsource_price":"1.5","channel":"x"}""", rows[1].AdRevenue);
        // An event sent without parameters is stored with an empty object, not NULL.
        Assert.Equal("{}", rows[0].Parameters);

        // Five events came from two devices: the one described three times and the one with
        // another AndroidID.
        Assert.Equal(2, Count("SELECT COUNT(*) FROM report_devices"));
        // The device's row holds its latest description, hence 1.0.4 from the later starts.
        Assert.Equal("Desktop PC|Linux 6.1|1.0.4|ReachableViaLocalAreaNetwork|desktop",
            db.Read(s => (string)s.Sql("SELECT device_model || '|' || operating_system || '|' || app_version || '|' || internet || '|' || channel FROM report_devices WHERE id = @d")
                .Bind("@d", rows[0].Device).ExecuteScalar()));
        // Just one of the two devices logged in to the cash service, so exactly one pair of
        // digests matches.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM report_devices d JOIN players p ON p.device_hash = d.udid_hash"));
        // The dump and the log are searched together, after the login too, so an identifier kept
        // by either service would be found.
        var everything = Db.DumpAllRows() + Logs.Text;
        Assert.All(Secrets, secret => Assert.DoesNotContain(secret, everything));
    }

    [SkippableFact]
    public async Task ErrorReportsAreGroupedByConditionWithCountsPerVersionAndTheNewestAsExample()
    {
        var server = StartServer();
        using var c = Reports(server);
        const string udid = "udid-e2f1-secret";
        // Describes the device first, so that the error reports from it can be shown with its
        // model, system and channel.
        Assert.Equal(HttpStatusCode.OK, await c.PostEvent(EventJson("VukoDataTracker_Init", FullUserInfo(udid))));
        // A condition that spans lines and holds both markers, and a trace of several lines: the header ends at the
        // first condition marker and the trace begins after the last trace marker.
        const string multiLine = "InvalidOperationException: piece\nErrorCondition:still the condition\nErrorStackTrace still the condition\nthird line";
        // The three reports share one condition and differ in trace, version or device, so they
        // must fall into one group.
        Assert.Equal(HttpStatusCode.OK, await c.PostError(ErrorText(multiLine, "at Board.Fit()\nat Game.Update()", version: "1.0.2")));
        // Moving the clock gives the reports distinct arrival times: minutes 0, 1 and 2 for the
        // first group and minute 3 for the long report.
        Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, await c.PostError(ErrorText(multiLine, "\nat Board.Fit()\n\nat Game.Update()")));
        Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, await c.PostError(ErrorText(multiLine, "at Board.Fit()", udid: "someone-else")));
        Clock.Advance(TimeSpan.FromMinutes(1));
        // A report of more than 32,763 bytes comes in the long frame.
        var longTrace = string.Join("\n", Enumerable.Range(0, 2000).Select(i => $"at Frame{i:D5}.Run()"));
        // Guards the test itself: if the text ever shrank below the limit, the long frame would no
        // longer be exercised.
        Assert.True(Utf8(ErrorText("OutOfMemoryException", longTrace)).Length > 32764);
        Assert.Equal(HttpStatusCode.OK, await c.PostError(ErrorText("OutOfMemoryException", longTrace, time: "2025-03-01 18:03:00")));

        using var db = Db.Open();
        var groups = ReportQueries.ErrorGroups(db, 10);
        // The group with one report comes before the group with three, so the order does not
        // follow the number of reports; the first one has the newest report.
        Assert.Equal(new[] { "OutOfMemoryException", multiLine }, groups.Select(g => g.Condition));
        var oom = groups[0];
        Assert.Equal(1, oom.Reports);
        // The trace of 2000 lines must come back whole, not cut to some length.
        Assert.Equal(longTrace, oom.Example.StackTrace);
        Assert.Equal("2025-03-01 18:03:00", oom.Example.ReportedTime);
        Assert.Equal(("Desktop PC", "Linux 6.1", "desktop"), (oom.Example.DeviceModel, oom.Example.OperatingSystem, oom.Example.Channel));

        var piece = groups[1];
        Assert.Equal(3, piece.Reports);
        // The reports without an explicit version count as 1.0.3, which makes two, and the first
        // one was sent as 1.0.2.
        Assert.Equal(new[] { ("1.0.3", 2L), ("1.0.2", 1L) }, piece.Versions.Select(v => (v.AppVersion, v.Reports)));
        Assert.Equal("at Board.Fit()", piece.Example.StackTrace); // the newest report, from a device never described
        // No start event was sent for this device, so the example has no model, and the missing
        // description must not drop the report from the group.
        Assert.Null(piece.Example.DeviceModel);
        // The clock now stands at minute 3, so the group's last report at minute 2 is 60,000 ms
        // back and its first at minute 0 is 180,000 ms back.
        Assert.Equal(Clock.NowMs - 60_000, piece.LastAt);
        Assert.Equal(Clock.NowMs - 180_000, piece.FirstAt);
        // Picks the second report by its arrival at minute 1. Its leading line break and blank
        // line must be stored as they were sent.
        Assert.Equal("\nat Board.Fit()\n\nat Game.Update()",
            db.Read(s => (string)s.Sql("SELECT stack_trace FROM report_errors WHERE received_at = @t").Bind("@t", Clock.NowMs - 120_000).ExecuteScalar()));
        var everything = Db.DumpAllRows() + Logs.Text;
        Assert.All(Secrets, secret => Assert.DoesNotContain(secret, everything));
    }

    /// <summary>
    /// Pairs of path and payload whose frame is good and whose content is not. Several carry an
    /// identifier from Secrets, so that the test can also see that a refusal does not write it to
    /// the log.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "event", "{\"eventName\":\"mlp_x\",\"userInfo\":{\"IMEI\":\"imei-356938035643809\"}" },            // cut short
        { "event", "[\"mlp_x\"]" },
        { "event", "{\"userInfo\":{\"IMEI\":\"imei-356938035643809\"},\"parameters\":{}}" },                   // no name
        { "event", "{\"eventName\":\"\"}" },
        { "event", "{\"eventName\":\"" + new string('n', 129) + "\"}" },
        { "event", "{\"eventName\":7}" },
        { "event", "{\"eventName\":\"mlp_x\",\"parameters\":{\"clearCount\":12}}" },                         // not a string
        { "event", "{\"eventName\":\"mlp_x\",\"atadInfoParameters\":\"{}\"}" },
        { "event", "{\"eventName\":\"mlp_x\",\"userInfo\":{\"IMEI\":null}}" },
        { "event", "{\"eventName\":\"mlp_x\"} {\"eventName\":\"mlp_y\"}" },
        { "event", "{\"eventName\":\"mlp\\u0000x\"}" },                                                   // control character in the name
        { "event", "{\"eventName\":\"mlp_x\",\"userInfo\":{\"deviceModel\":\"Pixel\\u0000\"}}" },
        { "event", "{\"eventName\":\"mlp_\\ud800\"}" },                                                    // half a surrogate pair
        { "MusicError", "APPIdentifier:com.test\nAppVersion:1.0\nUDID:udid-e2f1-secret\nTime:x\nErrorCondition:boom\n" },  // no trace marker
        { "MusicError", "APPIdentifier:com.test\nAppVersion:1.0\nUDID:udid-e2f1-secret\nErrorStackTrace at X\nErrorCondition:boom\n" },
        { "MusicError", "APPIdentifier:com.test\nUDID:udid-e2f1-secret\nErrorCondition:boom\nErrorStackTrace\n" },            // no version
        { "MusicError", "APPIdentifier:com.test\nAppVersion:1.0\nno colon here\nErrorCondition:boom\nErrorStackTrace\n" },
        { "MusicError", "" },
        { "MusicError", "APPIdentifier:com.test\nAppVersion:1.0\nErrorCondition:bo\0om\nErrorStackTrace\n" },
    };

    [SkippableTheory, MemberData(nameof(Unreadable))]
    public async Task AFramedUploadThatIsNotAnEventOrAReportIsRefusedCountedAndLeavesNothing(string path, string payload)
    {
        var server = StartServer();
        using var c = Reports(server);
        // Frame wraps the payload properly, so the refusal has to come from reading the content.
        Assert.Equal(HttpStatusCode.BadRequest, await c.Post(path, Frame(Utf8(payload))));
        // The server is new, so its count for this path must be exactly 1. The empty payload
        // counts as not readable too.
        Assert.Equal(1, server.Reports.Refusals.Count(path == "MusicError", ReportRefusals.Reason.NotReadable));
        Assert.Equal(0, StoredRows());
        Assert.Contains("refused an upload to /" + path, Logs.Text);
        Assert.All(Secrets, secret => Assert.DoesNotContain(secret, Logs.Text));
    }

    [SkippableFact]
    public async Task AnErrorReportThatIsNotUTF8IsRefused()
    {
        var server = StartServer();
        using var c = Reports(server);
        var text = Utf8(ErrorText("boom", "at X"));
        // The byte 0xFF does not occur in valid UTF-8, so the text is broken wherever the middle
        // happens to fall.
        text[text.Length / 2] = 0xFF;
        Assert.Equal(HttpStatusCode.BadRequest, await c.Post("MusicError", Frame(text)));
        Assert.Equal(0, StoredRows());
    }

    /// <summary>
    /// The null stands for a connection that closed before an answer could be read.
    /// </summary>
    static readonly HttpStatusCode?[] TooLarge = { HttpStatusCode.RequestEntityTooLarge, null };

    [SkippableFact]
    public async Task UploadsUpToOneMegabyteAreTakenAndLargerOnesRefusedBeforeTheyAreReadWhole()
    {
        var server = StartServer();
        using var c = Reports(server);
        const int cap = ReportEndpoints.MaxBodyBytes;
        // With the 8 bytes of the long frame this body is exactly as large as the cap; the next
        // one, from cap - 7, is one byte over.
        Assert.Equal(HttpStatusCode.OK, await c.Post("event", LongFrame(EventPayload(cap - 8))));
        // Refused with 413, or the connection closed while the rest was still on its way; the counts below say
        // which refusal the server made either way.
        Assert.Contains(await c.PostTooLarge("event", LongFrame(EventPayload(cap - 7))), TooLarge);
        // Sent chunked, the body announces no length, so the server can notice its size only while
        // reading.
        Assert.Contains(await c.PostTooLarge("event", LongFrame(EventPayload(cap + 5000)), chunked: true), TooLarge);
        Assert.Contains(await c.PostTooLarge("MusicError", LongFrame(Utf8(ErrorText("boom", new string('t', cap))))), TooLarge);
        Assert.Equal(2, server.Reports.Refusals.Count(false, ReportRefusals.Reason.TooLarge));
        Assert.Equal(1, server.Reports.Refusals.Count(true, ReportRefusals.Reason.TooLarge));
        // Just the upload of exactly the cap was stored.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM report_events"));
    }

    [SkippableFact]
    public async Task ConcurrentUploadsToTwoServersOnOneDatabaseAreAllStoredAndCountedPerNameAndHour()
    {
        var servers = new[] { StartServer(), StartServer() };
        var clients = servers.Select(s => Reports(s)).ToArray();
        string[] names = { "mlp_game_over", "mlp_red_rv_show", "AdShow", "红包_打开🧧" };
        // Forty devices that differ in their AndroidID alone; each sends 15 uploads an hour, 30 in
        // all.
        var devices = Enumerable.Range(0, 40).Select(d => new Dictionary<string, string>(Identity) { ["AndroidID"] = "android-" + d }).ToArray();
        // Holds the expected count per name and hour, filled while the uploads are built and
        // compared with the stored counts at the end.
        var expected = new Dictionary<(string, long), long>();
        for (int hour = 0; hour < 2; hour++)
        {
            // One hour forward moves the hour number up by exactly one, wherever in the hour the
            // clock started.
            if (hour == 1) Clock.Advance(TimeSpan.FromHours(1));
            long hourNumber = Clock.NowMs / ReportStore.HourMs;
            // ToList builds the uploads completely before any is sent, so the dictionary of
            // expected counts is filled by one thread.
            var uploads = Enumerable.Range(0, 600).Select(i =>
            {
                // Since 7 and 4 have no common factor, the names take turns evenly: 150 uploads
                // for each name in each hour, all adding to the same count.
                var name = names[(i * 7 + hour) % names.Length];
                expected[(name, hourNumber)] = expected.GetValueOrDefault((name, hourNumber)) + 1;
                // Copies the device's dictionary, so that setting the time does not alter the one
                // its other uploads start from.
                var userInfo = new Dictionary<string, string>(devices[i % devices.Length]) { ["currentTimeMillis"] = i.ToString() };
                return (Client: clients[i % 2], Json: EventJson(name, userInfo, new() { ["i"] = i.ToString() }));
            }).ToList();
            // The 600 uploads are in flight together, so the first ones of a device compete to
            // create its row.
            var statuses = await Task.WhenAll(uploads.Select(u => u.Client.PostEvent(u.Json)));
            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        }
        Assert.Equal(1200, Count("SELECT COUNT(*) FROM report_events"));
        // Creating a device twice in the race would give more than 40 rows.
        Assert.Equal(devices.Length, Count("SELECT COUNT(*) FROM report_devices"));
        using var db = Db.Open();
        // The clock stands in the second hour, so the first one is its number less 1.
        long firstHour = Clock.NowMs / ReportStore.HourMs - 1;
        var counted = ReportQueries.EventsByHour(db, firstHour, firstHour + 1).ToDictionary(h => (h.Name, h.Hour), h => h.Events);
        // Both sides are sorted by name and hour, because the order of a dictionary says nothing
        // about the counts.
        Assert.Equal(expected.OrderBy(k => k.Key), counted.OrderBy(k => k.Key));
        // Every event of a device refers to its one row.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM report_events e LEFT JOIN report_devices d ON d.id = e.device_id WHERE d.id IS NULL"));
    }

    [SkippableFact]
    public async Task EveryEventOfOneLargeBatchIsStoredWithItsOwnFields()
    {
        var server = StartServer();
        var db = server.Database;
        var key = BlockPuzzle.Servers.Players.DeviceKey.FromBytes(new byte[32]);
        // The writer is held while 45 events queue behind it, so they commit together in one batch (on SQLite; on
        // PostgreSQL they spread over the writers by device).
        using var gate = new ManualResetEventSlim();
        // Wait returns false after 30 seconds, so a forgotten gate cannot block the writer for
        // good; the result is checked once the gate is open.
        var held = db.Writes.Submit(0, _ => gate.Wait(TimeSpan.FromSeconds(30)));
        var writes = new List<Task<long?>>();
        for (int i = 0; i < 45; i++)
        {
            // Every third event has no device, every fifth no sending time.
            var userInfo = i % 3 == 0 ? new Dictionary<string, string>() : new Dictionary<string, string>(Identity) { ["AndroidID"] = "android-" + (i % 4) };
            // The two rules overlap: event 15 has neither device nor time, event 6 has a time but
            // no device, and event 5 a device but no time.
            if (i % 5 != 0) userInfo["currentTimeMillis"] = (1_740_823_200_000L + i).ToString();
            var json = EventJson("event_" + i, userInfo, new() { ["i"] = i.ToString() }, i % 2 == 0 ? new() { ["price"] = i.ToString() } : null);
            // Parse returns null for an upload it cannot read, and its reason becomes the message
            // of the exception that ends the test.
            var upload = EventUpload.Parse(Utf8(json), key, out var problem) ?? throw new InvalidOperationException(problem);
            // Declared inside the loop, so each queued write keeps its own time; the distinct
            // times let the rows be read back in the order of i.
            long now = Clock.NowMs + i;
            writes.Add(db.Writes.Submit(upload.Key, s => ReportStore.AddEvent(s, upload, 0, false, now, 0)));
        }
        // Opened only after the last event is queued; earlier, the writer could commit some of
        // them in batches of their own.
        gate.Set();
        // True means the gate was opened in time; after a timeout the events might not have queued
        // up together.
        Assert.True(await held);
        // WhenAll keeps the order of the tasks, so devices[i] is the device id returned for event
        // i.
        var devices = await Task.WhenAll(writes);

        var rows = db.Read(s =>
        {
            var list = new List<(long ReceivedAt, string Name, long? Device, long? SentAt, string Parameters, string AdRevenue)>();
            using var r = s.Sql("SELECT received_at, name, device_id, sent_at, parameters, ad_revenue FROM report_events ORDER BY received_at").ExecuteReader();
            while (r.Read())
                list.Add((r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3), r.GetString(4), r.GetString(5)));
            return list;
        });
        Assert.Equal(45, rows.Count);
        for (int i = 0; i < 45; i++)
        {
            // Checks row by row, since values swapped between events of one batch would leave the
            // totals correct.
            Assert.Equal(Clock.NowMs + i, rows[i].ReceivedAt);
            Assert.Equal("event_" + i, rows[i].Name);
            // The id that the write returned must be the one stored, NULL included for every third
            // event.
            Assert.Equal(devices[i], rows[i].Device);
            Assert.Equal(i % 3 == 0, rows[i].Device == null);
            Assert.Equal(i % 5 == 0 ? null : 1_740_823_200_000L + i, rows[i].SentAt);
            Assert.Contains("\"i\":\"" + i + "\"", rows[i].Parameters);
            // Even events were sent with a price and odd ones without ad revenue, so a value that
            // slipped to a neighbouring row shows here.
            Assert.Equal(i % 2 == 0, rows[i].AdRevenue.Contains("price"));
        }
        // Each event has its own name, so this adds up many rows of the hourly table, and the sum
        // shows that none was lost or counted twice.
        Assert.Equal(45, Count("SELECT SUM(events) FROM report_event_hours"));
    }
}
