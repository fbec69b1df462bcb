using System.Diagnostics;
using System.Globalization;

namespace BlockPuzzle.Servers.Bench;

/// <summary>Runs wrk (Debian's package) against loopback and reads back the figures its script prints.</summary>
internal static class Wrk
{
    public sealed record Result(long Requests, double Seconds, double P50Ms, double P99Ms, double MaxMs, long Errors, long Non2xx)
    {
        public double Rps => Requests / Seconds;
    }

    public static bool Available()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("wrk", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return true;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>One run: 4 threads, 64 connections, for <paramref name="seconds"/>.</summary>
    public static Result Run(string url, string script, int seconds, params string[] scriptArgs) => Run(64, url, script, seconds, scriptArgs);

    /// <summary>One run: 4 threads and the given connections, for <paramref name="seconds"/>.</summary>
    public static Result Run(int connections, string url, string script, int seconds, params string[] scriptArgs) =>
        Run(Array.Empty<string>(), connections, url, script, seconds, scriptArgs);

    /// <summary>As above, wrk started by <paramref name="launcher"/> (a command that runs it elsewhere) when not empty.</summary>
    public static Result Run(string[] launcher, int connections, string url, string script, int seconds, params string[] scriptArgs)
    {
        var psi = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in launcher.Skip(1).Concat(launcher.Length > 0 ? new[] { "wrk" } : Array.Empty<string>())) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "-t4", $"-c{connections}", $"-d{seconds}s", "--timeout", "5s", "-s", script, url, "--" }.Concat(scriptArgs)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((seconds + 60) * 1000))
        {
            p.Kill();
            throw new TimeoutException("wrk did not finish");
        }
        var text = stdout.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException("wrk failed: " + stderr.Result + text);
        var v = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && parts[0].StartsWith("wrk_") && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) v[parts[0]] = x;
        }
        if (!v.ContainsKey("wrk_requests")) throw new InvalidOperationException("wrk printed no figures: " + text + stderr.Result);
        return new Result((long)v["wrk_requests"], v["wrk_duration_us"] / 1e6, v["wrk_p50_us"] / 1000, v["wrk_p99_us"] / 1000,
            v["wrk_max_us"] / 1000, (long)v["wrk_errors"], (long)v["wrk_non2xx"]);
    }

    /// <summary>
    /// A script posting prebuilt frames (JSON and four zero bytes) with each device's headers, the same body for every
    /// device or each its own (a tab after the device, then the body, then optionally a tab and a reward token); a
    /// device is its identifier, or its identifier, a blank and the secret its login gave (see <see cref="DeviceLine"/>).
    /// Each of the four threads takes its own quarter of the lines, round and round. Without a device file it sends
    /// plain GETs.
    /// </summary>
    public const string Script = """
        local threads = 0
        function setup(thread)
          thread:set("tid", threads)
          threads = threads + 1
        end

        function init(args)
          reqs = {}
          n = 0
          if #args < 2 then return end
          local path, devices, body = args[1], args[2], (args[3] or "")
          body = body:gsub("\\0", "\0")
          local i = 0
          for line in io.lines(devices) do
            if i % 4 == tid then
              -- A line is a device, or a device, a tab and that device's own body (and a tab and a reward token).
              local udid, own = line:match("^([^\t]*)\t(.*)$")
              local token = nil
              if udid then
                local b, t = own:match("^([^\t]*)\t(.*)$")
                if b then own, token = b, t end
                own = own:gsub("\\0", "\0")
              else udid, own = line, body end
              local headers = { ["gamePackage"] = "com.bench.blockpuzzle" }
              local id, secret = udid:match("^(%S+) (%S+)$")
              if id then udid = id; headers["deviceSecret"] = secret end
              headers["deviceudid"] = udid
              if token then headers["rewardToken"] = token end
              reqs[#reqs + 1] = wrk.format("POST", path, headers, own)
            end
            i = i + 1
          end
        end

        """ + RequestAndDone;

    /// <summary>A device as the script reads it: its identifier, and the secret its login gave when there is one.</summary>
    public static string DeviceLine(string udid, IReadOnlyDictionary<string, string> secrets) =>
        secrets.TryGetValue(udid, out var secret) ? udid + " " + secret : udid;

    /// <summary>The scripts' shared end: requests taken in turn, and the figures printed when the run is done.</summary>
    public const string RequestAndDone = """
        function request()
          if #reqs == 0 then return wrk.format("GET") end
          n = n + 1
          if n > #reqs then n = 1 end
          return reqs[n]
        end

        function done(summary, latency, requests)
          local e = summary.errors
          io.write(string.format("wrk_requests %d\nwrk_duration_us %d\nwrk_p50_us %d\nwrk_p99_us %d\nwrk_max_us %d\nwrk_errors %d\nwrk_non2xx %d\n",
            summary.requests, summary.duration, latency:percentile(50), latency:percentile(99), latency.max,
            e.connect + e.read + e.write + e.timeout, e.status))
        end
        """;
}
