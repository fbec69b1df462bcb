using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using System.Threading.RateLimiting;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// How much the collector takes from one sender: uploads per source address and events per device per minute
/// (the framework's fixed-window rate limiters, one partition per address or device), and events per device per day
/// of the servers' clock (counted in this process). A device is the digest of its identifiers; an event that names
/// none is bounded by its address alone.
/// </summary>
internal sealed class UploadLimits
{
    const int MaxDaysRemembered = 1_000_000;

    readonly ReportSettings _settings;
    readonly PartitionedRateLimiter<string> _byAddress;
    readonly PartitionedRateLimiter<UInt128> _byDevice;
    readonly ConcurrentDictionary<UInt128, (long Day, int Events)> _days = new();

    public UploadLimits(ReportSettings settings)
    {
        _settings = settings;
        _byAddress = PartitionedRateLimiter.Create<string, string>(address => settings.UploadsPerAddressPerMinute > 0
            ? RateLimitPartition.GetFixedWindowLimiter(address, _ => PerMinute(settings.UploadsPerAddressPerMinute))
            : RateLimitPartition.GetNoLimiter(""));
        _byDevice = PartitionedRateLimiter.Create<UInt128, UInt128>(device => settings.EventsPerDevicePerMinute > 0
            ? RateLimitPartition.GetFixedWindowLimiter(device, _ => PerMinute(settings.EventsPerDevicePerMinute))
            : RateLimitPartition.GetNoLimiter(default(UInt128)));
    }

    static FixedWindowRateLimiterOptions PerMinute(int permits) => new()
    {
        PermitLimit = permits,
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>One more upload from this address this minute; false when its minute is full.</summary>
    public bool AdmitAddress(IPAddress address)
    {
        if (_settings.UploadsPerAddressPerMinute <= 0 || address == null) return true;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        using var lease = _byAddress.AttemptAcquire(address.ToString());
        return lease.IsAcquired;
    }

    /// <summary>One more event from this device this minute and today; null when it may be taken, else what is full.</summary>
    public string AdmitDevice(byte[] deviceHash, long today)
    {
        if (deviceHash == null) return null;
        var device = MemoryMarshal.Read<UInt128>(deviceHash);
        if (_settings.EventsPerDevicePerMinute > 0)
        {
            using var lease = _byDevice.AttemptAcquire(device);
            if (!lease.IsAcquired) return "the device's events of this minute";
        }
        if (_settings.EventsPerDevicePerDay <= 0) return null;
        if (_days.Count > MaxDaysRemembered) _days.Clear(); // crude: for a moment the day starts afresh
        var (_, events) = _days.AddOrUpdate(device, (today, 1), (_, was) => was.Day == today ? (today, was.Events + 1) : (today, 1));
        return events > _settings.EventsPerDevicePerDay ? "the device's events of this day" : null;
    }
}
