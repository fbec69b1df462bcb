using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;

namespace BlockPuzzle.Servers.Hosting;

/// <summary>
/// The connection limits the servers set on purpose. Idle connections are dropped after the keep-alive time-out
/// (a new connection that sends nothing waits under it too) and a request's headers must arrive within their own;
/// connections past the maximum are accepted and closed at once. The maximum also stays below the process's
/// descriptor limit, with room for the database, files and logs: when accept() runs out of descriptors, the socket
/// transport retries it at once, building an exception each time (each with a stack trace whose file lookups also
/// need descriptors), and the process spun at 15,000 tries a second, growing until it ran out of memory.
/// </summary>
internal static class ConnectionLimits
{
    public const long DefaultMaxConnections = 10_000;
    public static readonly TimeSpan DefaultKeepAlive = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan DefaultRequestHeaders = TimeSpan.FromSeconds(10);
    public const long MaxRequestBody = 1 << 20;

    /// <summary>
    /// Sets the defaults, then what the configuration's Kestrel:Limits says, then keeps the maximum within the
    /// descriptors; note is told when it had to, and whether the maximum lowered was one the configuration asked for.
    /// </summary>
    public static void Apply(KestrelServerLimits limits, long maxConnections, IConfiguration configuration, Action<string, bool> note)
    {
        limits.MaxConcurrentConnections = maxConnections;
        limits.MaxConcurrentUpgradedConnections = maxConnections;
        limits.KeepAliveTimeout = DefaultKeepAlive;
        limits.RequestHeadersTimeout = DefaultRequestHeaders;
        limits.MaxRequestBodySize = MaxRequestBody;
        configuration?.GetSection("Kestrel:Limits").Bind(limits);
        long budget = DescriptorBudget();
        if (limits.MaxConcurrentConnections is not { } max || max > budget)
        {
            bool configured = configuration?["Kestrel:Limits:MaxConcurrentConnections"] != null;
            note($"connections: at most {budget} at once (asked: {(limits.MaxConcurrentConnections?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no limit")}), " +
                 "to stay within the process's descriptor limit; raise it (ulimit -n) for more", configured);
            limits.MaxConcurrentConnections = budget;
        }
        if (limits.MaxConcurrentUpgradedConnections is not { } up || up > limits.MaxConcurrentConnections)
            limits.MaxConcurrentUpgradedConnections = limits.MaxConcurrentConnections;
    }

    /// <summary>Connections the process can hold beside what else it opens (long.MaxValue where the limit is not known).</summary>
    public static long DescriptorBudget()
    {
        long limit = DescriptorLimit();
        if (limit == long.MaxValue) return limit;
        long reserve = Math.Max(256, limit / 8);
        return Math.Max(16, limit - reserve);
    }

    /// <summary>The process's open-file limit (soft), or long.MaxValue where there is none or it cannot be read.</summary>
    public static long DescriptorLimit()
    {
        int resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : -1; // RLIMIT_NOFILE
        if (resource < 0) return long.MaxValue;
        try
        {
            if (getrlimit(resource, out var l) != 0) return long.MaxValue;
            return l.Current >= long.MaxValue ? long.MaxValue : (long)l.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return long.MaxValue;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current, Max;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrlimit(int resource, out RLimit limit);
}
