/*
 * Runs ConnectionLimits.Apply on fresh KestrelServerLimits with in-memory settings, then checks
 * the maximum it leaves against this process's descriptor limit and what it reports through its
 * callback.
 */
using BlockPuzzle.Servers.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;

namespace BlockPuzzle.Servers.Tests.Hosting;

/// <summary>The connection maximum stays below the descriptors (past them, accept() spins and the process runs out of memory).</summary>
public sealed class ConnectionLimitsTests
{
    [SkippableTheory]
    [InlineData(null, false)] // the default
    [InlineData("1000000000", true)] // a setting asking for far more
    public void TheMaximumIsKeptBelowTheDescriptorLimitWithRoomToSpare(string asked, bool configured)
    {
        long descriptors = ConnectionLimits.DescriptorLimit();
        // long.MaxValue stands for no limit, which leaves nothing to compare with.
        Skip.If(descriptors == long.MaxValue, "no descriptor limit on this system");
        var settings = new Dictionary<string, string>();
        if (asked != null) settings["Kestrel:Limits:MaxConcurrentConnections"] = asked;
        var limits = new KestrelServerLimits();
        // Takes the callback's second argument: true when the lowered maximum came from a setting,
        // false for the default. The comparison below also fails on a second report.
        var notes = new List<bool>();
        // A default far above any limit this machine could have.
        ConnectionLimits.Apply(limits, long.MaxValue / 2, new ConfigurationBuilder().AddInMemoryCollection(settings).Build(), (_, c) => notes.Add(c));
        // With 1024 descriptors, for example, the maximum may be at most 768.
        Assert.True(limits.MaxConcurrentConnections <= descriptors - 256, $"{limits.MaxConcurrentConnections} of {descriptors}");
        Assert.Equal(ConnectionLimits.DescriptorBudget(), limits.MaxConcurrentConnections);
        Assert.Equal(new[] { configured }, notes);
    }

    [Fact]
    public void ASettingWithinTheDescriptorsStands()
    {
        var limits = new KestrelServerLimits();
        var c = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string>
        {
            ["Kestrel:Limits:MaxConcurrentConnections"] = "50", ["Kestrel:Limits:KeepAliveTimeout"] = "00:00:05",
        }).Build();
        // A value that already fits must not be reported, so a single call of the callback fails
        // the test.
        ConnectionLimits.Apply(limits, ConnectionLimits.DefaultMaxConnections, c, (text, _) => Assert.Fail(text));
        Assert.Equal((50L, TimeSpan.FromSeconds(5)), (limits.MaxConcurrentConnections.Value, limits.KeepAliveTimeout));
    }
}
