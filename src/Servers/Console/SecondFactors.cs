using System.Security.Cryptography;
using System.Text;
using BlockPuzzle.Servers.Storage;
using OtpNet;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The operators' second factor: time-based one-time codes (six digits, 30-second steps, HMAC-SHA1 as authenticator
/// apps expect), one secret per operator in the shared database, sealed with the console's key. The secret is made
/// at the operator's first sign-in and confirmed by a first code; a new password (a changed hash in console.json)
/// asks for a new one. A code is taken once: the last step used is kept and only a later one is accepted, on every
/// process, in one conditional write.
/// </summary>
internal sealed class SecondFactors
{
    public const string Issuer = "BlockPuzzle console";
    static readonly VerificationWindow Window = new(previous: 1, future: 1);

    readonly Database _db;
    readonly SecretBox _box;
    readonly TimeProvider _clock;

    public SecondFactors(Database db, SecretBox box, TimeProvider clock)
    {
        _db = db;
        _box = box;
        _clock = clock;
    }

    /// <summary>The operator's enrolment: its secret (null when there is none, or one of an old password) and whether a code confirmed it.</summary>
    public (byte[] Secret, bool Confirmed) Find(ConsoleOperator op) => _db.Read(s => Read(s, op));

    (byte[] Secret, bool Confirmed) Read(SqlSession s, ConsoleOperator op)
    {
        using var r = s.Sql("SELECT sealed_secret, password_digest, confirmed_at FROM console_second_factors WHERE operator = @o").Bind("@o", op.Name).ExecuteReader();
        if (!r.Read()) return (null, false);
        if (!CryptographicOperations.FixedTimeEquals((byte[])r.GetValue(1), Digest(op))) return (null, false);
        var secret = _box.Open((byte[])r.GetValue(0), Owner(op.Name));
        return (secret, secret != null && r.GetInt64(2) > 0);
    }

    /// <summary>
    /// The secret an operator is setting up: made now unless an unconfirmed one of the same password waits (another
    /// process may have shown it), in one write, so every process shows the same.
    /// </summary>
    public Task<byte[]> Pending(ConsoleOperator op) => _db.Writes.Submit(0, s =>
    {
        var (secret, confirmed) = Read(s, op);
        if (secret != null) return confirmed ? null : secret;
        secret = KeyGeneration.GenerateRandomKey(20);
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        s.Sql("DELETE FROM console_second_factors WHERE operator = @o").Bind("@o", op.Name).ExecuteNonQuery();
        s.Sql("INSERT INTO console_second_factors (operator, sealed_secret, password_digest, confirmed_at, last_step, created_at) VALUES (@o, @s, @d, 0, 0, @t)")
            .Bind("@o", op.Name).Bind("@s", _box.Seal(secret, Owner(op.Name))).Bind("@d", Digest(op)).Bind("@t", now).ExecuteNonQuery();
        return secret;
    });

    /// <summary>
    /// Checks a code against the operator's secret (confirmed, or with <paramref name="confirming"/> the one being set
    /// up) and takes it: true only for a right code of a step later than any taken before. Confirming marks the
    /// enrolment done in the same write.
    /// </summary>
    public Task<bool> Take(ConsoleOperator op, string code, bool confirming)
    {
        code = (code ?? "").Replace(" ", "", StringComparison.Ordinal);
        if (code.Length != 6 || !code.All(char.IsAsciiDigit)) return Task.FromResult(false);
        return _db.Writes.Submit(0, s =>
        {
            var (secret, confirmed) = Read(s, op);
            if (secret == null || confirmed == confirming) return false;
            var at = _clock.GetUtcNow().UtcDateTime;
            if (!new Totp(secret).VerifyTotp(at, code, out long step, Window)) return false;
            long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            return s.Sql("UPDATE console_second_factors SET last_step = @step, confirmed_at = CASE WHEN confirmed_at = 0 THEN @now ELSE confirmed_at END " +
                         "WHERE operator = @o AND last_step < @step")
                .Bind("@step", step).Bind("@now", now).Bind("@o", op.Name).ExecuteNonQuery() == 1;
        });
    }

    /// <summary>The address an authenticator app reads from the QR code.</summary>
    public static string Uri(string operatorName, byte[] secret) =>
        $"otpauth://totp/{System.Uri.EscapeDataString(Issuer)}:{System.Uri.EscapeDataString(operatorName)}?secret={Base32Encoding.ToString(secret)}" +
        $"&issuer={System.Uri.EscapeDataString(Issuer)}&algorithm=SHA1&digits=6&period=30";

    /// <summary>The secret as an operator types it into an app without a camera: base32 in groups of four.</summary>
    public static string Typed(byte[] secret)
    {
        var text = Base32Encoding.ToString(secret).TrimEnd('=');
        return string.Join(' ', Enumerable.Range(0, (text.Length + 3) / 4).Select(i => text.Substring(i * 4, Math.Min(4, text.Length - i * 4))));
    }

    static string Owner(string operatorName) => "second factor\n" + operatorName;

    static byte[] Digest(ConsoleOperator op) => SHA256.HashData(Encoding.UTF8.GetBytes("password\n" + op.PasswordHash));
}
