/*
 * Reads and writes the wheel's state through the SqlSession each method is handed, with SQL that
 * has to run on both SQLite and PostgreSQL. A write begins with LoadOrCreate, or with DrawCounters
 * for a draw, which read the player's row under a lock; the caller works out the new values and
 * hands them to Save or SaveDraw together with the matching Record call. Statements passed to
 * SqlSession.Later may be held back, so a later read in the same write should not count on seeing
 * them. Exchanges run at once instead, because their second insert needs the id made by the first.
 * The class keeps no state of its own, and transactions are the caller's concern.
 */
using System.Data.Common;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Wheel;

/// <summary>
/// The wheel's tables and their statements. A player's state is one row of <c>wheel_players</c>, read with a row lock
/// inside the write and saved back; every change of fragments or free draws also appends a row of its own (draws,
/// sign-ins, claims, exchanges), so the fragments always equal what the draws and sign-ins awarded less what the
/// exchanges that were not refused took. The delivery details (address, phone, name) live only in
/// <c>wheel_exchange_details</c>.
/// </summary>
internal static class WheelStore
{
    public const string Component = "wheel";

    /// <summary>
    /// Each migration carries its SQL twice, first for SQLite and then for PostgreSQL. Both texts
    /// must keep the same tables, columns and constraints, since the statements below are written
    /// once for either database. The players table has to exist beforehand because the wheel tables
    /// reference it. The constraints are the last guard on the rules: one sign-in per player and
    /// day, one claim per player, task and day, and no counter of draws or fragments below zero.
    /// </summary>
    public static readonly IReadOnlyList<Migration> Migrations = new[]
    {
        new Migration(1, "wheel players, draws, sign-ins, claims, exchanges and delivery details",
            """
            CREATE TABLE wheel_players (
                player_id INTEGER PRIMARY KEY REFERENCES players (id),
                day INTEGER NOT NULL DEFAULT 0,
                fragments INTEGER NOT NULL DEFAULT 0 CHECK (fragments >= 0),
                free_draws INTEGER NOT NULL DEFAULT 0 CHECK (free_draws >= 0),
                video_draws INTEGER NOT NULL DEFAULT 0 CHECK (video_draws >= 0),
                video_task_progress INTEGER NOT NULL DEFAULT 0,
                video_task_state INTEGER NOT NULL DEFAULT 0 CHECK (video_task_state IN (0, 1, 2)),
                red_task_progress INTEGER NOT NULL DEFAULT 0,
                red_task_state INTEGER NOT NULL DEFAULT 0 CHECK (red_task_state IN (0, 1, 2)),
                sign_count INTEGER NOT NULL DEFAULT 0,
                sign_day INTEGER NOT NULL DEFAULT 0,
                language INTEGER NOT NULL DEFAULT 1
            );
            CREATE TABLE wheel_draws (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players (id),
                drawn_at INTEGER NOT NULL,
                video INTEGER NOT NULL CHECK (video IN (0, 1)),
                area INTEGER NOT NULL,
                fragments INTEGER NOT NULL CHECK (fragments >= 0)
            );
            CREATE TABLE wheel_sign_ins (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players (id),
                day INTEGER NOT NULL,
                cycle_day INTEGER NOT NULL,
                fragments INTEGER NOT NULL CHECK (fragments >= 0),
                signed_at INTEGER NOT NULL,
                UNIQUE (player_id, day)
            );
            CREATE TABLE wheel_claims (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players (id),
                task_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                free_draws INTEGER NOT NULL CHECK (free_draws > 0),
                automatic INTEGER NOT NULL CHECK (automatic IN (0, 1)),
                claimed_at INTEGER NOT NULL,
                UNIQUE (player_id, task_id, day)
            );
            CREATE TABLE wheel_exchanges (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                order_no TEXT NOT NULL UNIQUE,
                player_id INTEGER NOT NULL REFERENCES players (id),
                fragments INTEGER NOT NULL CHECK (fragments > 0),
                phone_model TEXT NOT NULL,
                request_hash BLOB NOT NULL,
                status TEXT NOT NULL DEFAULT 'pending' CHECK (status IN ('pending', 'sent', 'refused')),
                created_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL
            );
            CREATE INDEX wheel_exchanges_player ON wheel_exchanges (player_id, id);
            CREATE INDEX wheel_exchanges_status ON wheel_exchanges (status, id);
            CREATE TABLE wheel_exchange_details (
                exchange_id INTEGER PRIMARY KEY REFERENCES wheel_exchanges (id),
                address TEXT NOT NULL,
                phone TEXT NOT NULL,
                name TEXT NOT NULL
            );
            """,
            """
            CREATE TABLE wheel_players (
                player_id bigint PRIMARY KEY REFERENCES players (id),
                day bigint NOT NULL DEFAULT 0,
                fragments bigint NOT NULL DEFAULT 0 CHECK (fragments >= 0),
                free_draws bigint NOT NULL DEFAULT 0 CHECK (free_draws >= 0),
                video_draws bigint NOT NULL DEFAULT 0 CHECK (video_draws >= 0),
                video_task_progress bigint NOT NULL DEFAULT 0,
                video_task_state bigint NOT NULL DEFAULT 0 CHECK (video_task_state IN (0, 1, 2)),
                red_task_progress bigint NOT NULL DEFAULT 0,
                red_task_state bigint NOT NULL DEFAULT 0 CHECK (red_task_state IN (0, 1, 2)),
                sign_count bigint NOT NULL DEFAULT 0,
                sign_day bigint NOT NULL DEFAULT 0,
                language bigint NOT NULL DEFAULT 1
            );
            CREATE TABLE wheel_draws (
                id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                player_id bigint NOT NULL REFERENCES players (id),
                drawn_at bigint NOT NULL,
                video bigint NOT NULL CHECK (video IN (0, 1)),
                area bigint NOT NULL,
                fragments bigint NOT NULL CHECK (fragments >= 0)
            );
            CREATE TABLE wheel_sign_ins (
                id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                player_id bigint NOT NULL REFERENCES players (id),
                day bigint NOT NULL,
                cycle_day bigint NOT NULL,
                fragments bigint NOT NULL CHECK (fragments >= 0),
                signed_at bigint NOT NULL,
                UNIQUE (player_id, day)
            );
            CREATE TABLE wheel_claims (
                id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                player_id bigint NOT NULL REFERENCES players (id),
                task_id bigint NOT NULL,
                day bigint NOT NULL,
                free_draws bigint NOT NULL CHECK (free_draws > 0),
                automatic bigint NOT NULL CHECK (automatic IN (0, 1)),
                claimed_at bigint NOT NULL,
                UNIQUE (player_id, task_id, day)
            );
            CREATE TABLE wheel_exchanges (
                id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                order_no text NOT NULL UNIQUE,
                player_id bigint NOT NULL REFERENCES players (id),
                fragments bigint NOT NULL CHECK (fragments > 0),
                phone_model text NOT NULL,
                request_hash bytea NOT NULL,
                status text NOT NULL DEFAULT 'pending' CHECK (status IN ('pending', 'sent', 'refused')),
                created_at bigint NOT NULL,
                updated_at bigint NOT NULL
            );
            CREATE INDEX wheel_exchanges_player ON wheel_exchanges (player_id, id);
            CREATE INDEX wheel_exchanges_status ON wheel_exchanges (status, id);
            CREATE TABLE wheel_exchange_details (
                exchange_id bigint PRIMARY KEY REFERENCES wheel_exchanges (id),
                address text NOT NULL,
                phone text NOT NULL,
                name text NOT NULL
            );
            """),
    };

    /// <summary>
    /// The order is part of the contract: Read picks values by position, so player_id is 0, day is
    /// 1 and language is 11. A column added in the middle shifts the ones after it, and since they
    /// are all integers, the mix-up would raise no error.
    /// </summary>
    const string Columns =
        "player_id, day, fragments, free_draws, video_draws, video_task_progress, video_task_state, red_task_progress, " +
        "red_task_state, sign_count, sign_day, language";

    /// <summary>The player's state, locked for this write; the row is made at the player's first write.</summary>
    public static WheelAccount LoadOrCreate(SqlSession s, long playerId)
    {
        // The lock makes a second write for the same player wait until this one ends. Without it,
        // two writes could both read 10 fragments, add 2 and 5, and the later save would leave 15
        // or 12 instead of 17.
        var a = Read(s.Sql("SELECT " + Columns + " FROM wheel_players WHERE player_id = @p" + s.ForUpdate).Bind("@p", playerId));
        if (a != null) return a;
        // A row that does not exist cannot be locked, so two first writes may both get here. The
        // conflict clause lets the loser carry on without an error. Only the key is given; the
        // table's defaults fill in the rest, with language 1 and zero for the other columns.
        s.Sql("INSERT INTO wheel_players (player_id) VALUES (@p) ON CONFLICT (player_id) DO NOTHING").Bind("@p", playerId).ExecuteNonQuery();
        // Reading again, rather than building an account from the defaults, takes the row lock and
        // picks up whatever a competing first write has stored. The row must exist by now, so a
        // missing one ends the write with an exception.
        return Read(s.Sql("SELECT " + Columns + " FROM wheel_players WHERE player_id = @p" + s.ForUpdate).Bind("@p", playerId))
               ?? throw new InvalidOperationException("wheel state vanished while being created");
    }

    /// <summary>The player's state outside a write (null: none stored yet).</summary>
    public static WheelAccount Find(SqlSession s, long playerId) =>
        Read(s.Sql("SELECT " + Columns + " FROM wheel_players WHERE player_id = @p").Bind("@p", playerId));

    /// <summary>
    /// Shared by the locked and the unlocked read, so the command must select exactly Columns. The
    /// filter is on the primary key, so there is at most one row to read.
    /// </summary>
    static WheelAccount Read(DbCommand command)
    {
        // The reader is closed before the method returns, which leaves the connection free for the
        // insert that LoadOrCreate may run next.
        using var r = command.ExecuteReader();
        // Null means the player has no row yet: LoadOrCreate then makes one, while Find passes the
        // null on to its caller.
        if (!r.Read()) return null;
        // The positions follow Columns. No null checks are needed because the columns are NOT
        // NULL, apart from the primary key, which the filter has already matched.
        return new WheelAccount
        {
            PlayerId = r.GetInt64(0),
            Day = r.GetInt64(1),
            Fragments = r.GetInt64(2),
            FreeDraws = r.GetInt64(3),
            VideoDraws = r.GetInt64(4),
            VideoTaskProgress = r.GetInt64(5),
            VideoTaskState = r.GetInt64(6),
            RedTaskProgress = r.GetInt64(7),
            RedTaskState = r.GetInt64(8),
            SignCount = r.GetInt64(9),
            SignDay = r.GetInt64(10),
            Language = r.GetInt64(11),
        };
    }

    /// <summary>
    /// Writes absolute values for the whole row, not differences, so the account should come from
    /// LoadOrCreate in the same write. Saving one obtained from Find, which takes no lock, could
    /// overwrite another request's changes. The update creates nothing: without a row it matches
    /// none and no error is raised here. The caller still has to record the draw, sign-in, claim or
    /// exchange that explains a change.
    /// </summary>
    public static void Save(SqlSession s, WheelAccount a) =>
        s.Later(s.Sql("UPDATE wheel_players SET day = @d, fragments = @f, free_draws = @fd, video_draws = @vd, video_task_progress = @vp, " +
              "video_task_state = @vs, red_task_progress = @rp, red_task_state = @rs, sign_count = @sc, sign_day = @sd, language = @l " +
              "WHERE player_id = @p")
            .Bind("@d", a.Day).Bind("@f", a.Fragments).Bind("@fd", a.FreeDraws).Bind("@vd", a.VideoDraws)
            .Bind("@vp", a.VideoTaskProgress).Bind("@vs", a.VideoTaskState).Bind("@rp", a.RedTaskProgress).Bind("@rs", a.RedTaskState)
            .Bind("@sc", a.SignCount).Bind("@sd", a.SignDay).Bind("@l", a.Language).Bind("@p", a.PlayerId));

    /// <summary>What a draw needs of the player's row, locked for this write (null: no row yet).</summary>
    public static (long Day, long FreeDraws, long VideoDraws, long Fragments)? DrawCounters(SqlSession s, long playerId)
    {
        // Reads four columns instead of the full account, under the same lock as LoadOrCreate, so
        // the counters cannot change before SaveDraw writes them back.
        using var r = s.Sql("SELECT day, free_draws, video_draws, fragments FROM wheel_players WHERE player_id = @p" + s.ForUpdate)
            .Bind("@p", playerId).ExecuteReader();
        // No row is created here, and SaveDraw only updates, so a caller that gets null needs
        // LoadOrCreate before it can store a draw.
        if (!r.Read()) return null;
        return (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
    }

    /// <summary>
    /// Saves a draw's three counters (the rest of the row is as it was read) and records the draw; on PostgreSQL both
    /// go with the batch's other kept-back statements (<see cref="SqlSession.Later"/>).
    /// </summary>
    public static void SaveDraw(SqlSession s, long playerId, long freeDraws, long videoDraws, long fragments, long now, bool video, int area, long won)
    {
        // The three values are new totals, while won is this draw's prize alone. A free draw that
        // wins 5 with 2 free draws and 97 fragments stored is saved as freeDraws 1, fragments 102
        // and won 5. The day column is not written, so the counters must belong to the day already
        // in the row; a change of day has to go through Save.
        s.Later(s.Sql("UPDATE wheel_players SET free_draws = @f, video_draws = @v, fragments = @w WHERE player_id = @p")
            .Bind("@f", freeDraws).Bind("@v", videoDraws).Bind("@w", fragments).Bind("@p", playerId));
        RecordDraw(s, playerId, now, video, area, won);
    }

    /// <summary>The language alone (the information request's only write, and only when it changed).</summary>
    public static void SaveLanguage(SqlSession s, long playerId, int language) =>
        s.Sql("INSERT INTO wheel_players (player_id, language) VALUES (@p, @l) ON CONFLICT (player_id) DO UPDATE SET language = excluded.language")
            .Bind("@p", playerId).Bind("@l", (long)language).ExecuteNonQuery();

    /// <summary>
    /// The fragments here are what this draw won, and 0 is valid because the last segment has no
    /// prize. The flag is stored as 1 or 0, the only values the column's check accepts.
    /// </summary>
    public static void RecordDraw(SqlSession s, long playerId, long now, bool video, int area, long fragments) =>
        s.Later(s.Sql("INSERT INTO wheel_draws (player_id, drawn_at, video, area, fragments) VALUES (@p, @t, @v, @a, @f)")
            .Bind("@p", playerId).Bind("@t", now).Bind("@v", video ? 1L : 0L).Bind("@a", (long)area).Bind("@f", fragments));

    /// <summary>
    /// The day identifies the sign-in and cycleDay is its place in the reward cycle. A second
    /// sign-in for the same player and day breaks the unique constraint, and as the insert may be
    /// held back, that error can surface after this call has returned.
    /// </summary>
    public static void RecordSignIn(SqlSession s, long playerId, long day, int cycleDay, long fragments, long now) =>
        s.Later(s.Sql("INSERT INTO wheel_sign_ins (player_id, day, cycle_day, fragments, signed_at) VALUES (@p, @d, @c, @f, @t)")
            .Bind("@p", playerId).Bind("@d", day).Bind("@c", (long)cycleDay).Bind("@f", fragments).Bind("@t", now));

    /// <summary>
    /// The table accepts one claim per player, task and day, whether automatic or not, so a
    /// repeated claim fails instead of granting its draws twice. It also rejects zero free draws,
    /// which fits the settings, where a task's FreeDraws is at least 1.
    /// </summary>
    public static void RecordClaim(SqlSession s, long playerId, int taskId, long day, long freeDraws, bool automatic, long now) =>
        s.Later(s.Sql("INSERT INTO wheel_claims (player_id, task_id, day, free_draws, automatic, claimed_at) VALUES (@p, @k, @d, @f, @a, @t)")
            .Bind("@p", playerId).Bind("@k", (long)taskId).Bind("@d", day).Bind("@f", freeDraws).Bind("@a", automatic ? 1L : 0L)
            .Bind("@t", now));

    /// <summary>The player's last accepted exchange, for the duplicate check.</summary>
    public static (string OrderNo, byte[] RequestHash, long CreatedAt)? LastExchange(SqlSession s, long playerId)
    {
        // Newest is decided by id, not by time, so exchanges made at the same moment still have an
        // order. Refused ones are passed over: if exchange 7 is pending and 8 was refused, 7 is
        // returned. The query takes no lock, so the caller should already hold the player's row,
        // or two identical requests could both find nothing to match.
        using var r = s.Sql("SELECT order_no, request_hash, created_at FROM wheel_exchanges WHERE player_id = @p AND status <> 'refused' ORDER BY id DESC LIMIT 1")
            .Bind("@p", playerId).ExecuteReader();
        if (!r.Read()) return null;
        // Both the SQLite BLOB and the PostgreSQL bytea arrive as a byte array, hence the plain
        // cast. Comparing the hash and the age of the exchange is left to the caller.
        return (r.GetString(0), (byte[])r.GetValue(1), r.GetInt64(2));
    }

    /// <summary>
    /// Stores the order and its delivery details but does not touch wheel_players: the caller must
    /// also lower the player's fragments and save them in the same transaction, or the balance
    /// stops matching the records. The fragments given are the amount taken and must be above 0.
    /// </summary>
    public static void InsertExchange(SqlSession s, long playerId, string orderNo, long fragments, string phoneModel, byte[] requestHash,
                                      string address, string phone, string name, long now)
    {
        // Runs at once because RETURNING hands back the new id that the details row needs. Both
        // timestamps start with the same value, and an order number already in use fails on the
        // unique constraint.
        var id = s.Sql("INSERT INTO wheel_exchanges (order_no, player_id, fragments, phone_model, request_hash, status, created_at, updated_at) " +
                       "VALUES (@o, @p, @f, @m, @h, 'pending', @t, @t) RETURNING id")
            .Bind("@o", orderNo).Bind("@p", playerId).Bind("@f", fragments).Bind("@m", phoneModel).Bind("@h", requestHash).Bind("@t", now)
            .ScalarInt64() ?? throw new InvalidOperationException("exchange not inserted");
        // Must follow the exchange's insert, as exchange_id refers to that row. It is also the
        // primary key, so an exchange has at most one set of details.
        s.Sql("INSERT INTO wheel_exchange_details (exchange_id, address, phone, name) VALUES (@e, @a, @ph, @n)")
            .Bind("@e", id).Bind("@a", address).Bind("@ph", phone).Bind("@n", name).ExecuteNonQuery();
    }
}
