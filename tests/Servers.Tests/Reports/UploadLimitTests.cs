using System.Net;
using BlockPuzzle.Servers.Reports;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;

namespace BlockPuzzle.Servers.Tests.Reports;

/// <summary>The collector's limits per device and per source address: 429 beyond them, and nothing of those stored.</summary>
public sealed class UploadLimitTests() : ServerTestBase(DatabaseProvider.Sqlite)
{
    static string Event(string androidId) =>
        ReportClient.EventJson("game_start", new Dictionary<string, string>(ReportClient.Identity) { ["AndroidID"] = androidId });

    public static TheoryData<string, int, int, int> Limits => new()
    {
        // what, events per device per minute, uploads per address per minute, events per device per day
        { "a device's minute", 3, 0, 0 },
        { "an address's minute", 0, 3, 0 },
        { "a device's day", 0, 0, 3 },
    };

    [SkippableTheory]
    [MemberData(nameof(Limits))]
    public async Task UploadsBeyondALimitAre429AndStoreNothing(string what, int perDevice, int perAddress, int perDay)
    {
        var server = StartServer(reports: new ReportSettings
        {
            EventsPerDevicePerMinute = perDevice, UploadsPerAddressPerMinute = perAddress, EventsPerDevicePerDay = perDay,
        });
        using var uploads = new ReportClient(server);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++) statuses.Add(await uploads.PostEvent(Event("android-one")));
        Assert.True(statuses.SequenceEqual(Enumerable.Repeat(HttpStatusCode.OK, 3).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2))), what + ": " + string.Join(",", statuses));
        // Another device from the same address: refused only when the address is what is full.
        var other = await uploads.PostEvent(Event("android-two"));
        Assert.Equal(perAddress > 0 ? HttpStatusCode.TooManyRequests : HttpStatusCode.OK, other);
        Assert.Equal(perAddress > 0 ? 3 : 4, Count("SELECT COUNT(*) FROM report_events"));
        Assert.Equal(2 + (perAddress > 0 ? 1 : 0), server.Reports.Refusals.Count(false, ReportRefusals.Reason.Limited));
        if (perDay > 0)
        {
            Clock.Advance(TimeSpan.FromDays(1)); // a new day of the servers' clock
            Assert.Equal(HttpStatusCode.OK, await uploads.PostEvent(Event("android-one")));
        }
    }
}
