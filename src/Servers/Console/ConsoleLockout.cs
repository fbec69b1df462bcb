using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// Wrong passwords in a row, per operator name and per address, counted in the database every server process
/// shares. An attempt is counted before its password is checked, in one write that reads and raises the counts of
/// its subjects under their row locks: so however many attempts arrive at once, on however many processes, at most
/// <see cref="ConsoleSettings.MaxFailedSignIns"/> of them get their password checked before the lock holds. A right
/// password clears the counts; a lockout that has been served starts the count afresh.
/// </summary>
internal sealed class ConsoleLockout
{
    // Counts below the limit are forgotten after a day without a wrong password (the table cannot grow without end).
    const long ForgetMs = 86_400_000;

    readonly Database _db;
    readonly ConsoleSettings _settings;
    readonly TimeProvider _clock;

    public ConsoleLockout(Database db, ConsoleSettings settings, TimeProvider clock)
    {
        _db = db;
        _settings = settings;
        _clock = clock;
    }

    /// <summary>Counts one attempt against every subject; false (and nothing counted) when any of them is locked out.</summary>
    public Task<bool> TryBegin(ulong key, IReadOnlyList<string> subjects)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        long lockMs = _settings.LockoutMinutes * 60_000L;
        int max = _settings.MaxFailedSignIns;
        var ordered = subjects.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray(); // one lock order for every process
        return _db.Writes.Submit(key, s =>
        {
            var counts = new (long Failures, long LockedUntil)[ordered.Length];
            for (int i = 0; i < ordered.Length; i++)
            {
                s.Sql("INSERT INTO console_signin_failures (subject, failures, locked_until, last_at) VALUES (@s, 0, 0, @now) ON CONFLICT (subject) DO NOTHING")
                    .Bind("@s", ordered[i]).Bind("@now", now).ExecuteNonQuery();
                using var r = s.Sql("SELECT failures, locked_until FROM console_signin_failures WHERE subject = @s" + s.ForUpdate).Bind("@s", ordered[i]).ExecuteReader();
                r.Read();
                counts[i] = (r.GetInt64(0), r.GetInt64(1));
            }
            if (counts.Any(c => c.LockedUntil > now)) return false;
            for (int i = 0; i < ordered.Length; i++)
            {
                long failures = counts[i].LockedUntil > 0 ? 1 : counts[i].Failures + 1; // a lockout served starts afresh
                long lockedUntil = failures >= max ? now + lockMs : 0;
                s.Sql("UPDATE console_signin_failures SET failures = @f, locked_until = @l, last_at = @now WHERE subject = @s")
                    .Bind("@f", failures).Bind("@l", lockedUntil).Bind("@now", now).Bind("@s", ordered[i]).ExecuteNonQuery();
            }
            s.Sql("DELETE FROM console_signin_failures WHERE last_at < @old AND locked_until <= @now").Bind("@old", now - ForgetMs).Bind("@now", now).ExecuteNonQuery();
            return true;
        });
    }

    /// <summary>Clears the subjects' counts in the caller's write transaction (their password was right).</summary>
    public static void Clear(SqlSession s, IReadOnlyList<string> subjects)
    {
        foreach (var subject in subjects.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            s.Sql("DELETE FROM console_signin_failures WHERE subject = @s").Bind("@s", subject).ExecuteNonQuery();
    }
}
