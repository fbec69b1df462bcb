using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// Who may use the console. A sign-in checks the operator's password against its salted hash and starts a session
/// (<see cref="ConsoleSessions"/>, in the shared database) known by a random token in a cookie that scripts cannot
/// read (HttpOnly), that no other site's page sends (SameSite=Strict), that is sent only under /console and that
/// expires with the session. The session is complete once the operator gave a one-time code of their second factor
/// (<see cref="SecondFactors"/>), set up with a QR code at the first sign-in. Every form carries the session's own
/// form token (the sign-in form a token of its own, paired with a cookie), compared in fixed time, and comes from the
/// console's own origin. Wrong passwords and wrong codes in a row lock the operator's name and the caller's address out
/// for a while (<see cref="ConsoleLockout"/>). The caller's address is the connection's remote address: behind a proxy
/// the servers trust, the address that proxy reports for the client.
/// </summary>
internal sealed class ConsoleAuth
{
    public const string SessionCookie = "bp_console", SignInCookie = "bp_console_signin", FormField = "form_token";
    /// <summary>The field of a form that needs a fresh password or code.</summary>
    public const string StepUpField = "stepup";
    public const string CookiePath = "/console";

    // A hash to check unknown names against, so a wrong name costs as long as a wrong password.
    static readonly string DummyHash = ConsolePassword.Hash(Guid.NewGuid().ToString());

    readonly ConsoleSettings _settings;
    readonly Storage.Database _db;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly ConsoleSessions _sessions;
    readonly ConsoleLockout _lockout;
    long _passwordChecks;

    public ConsoleAuth(ConsoleSettings settings, Storage.Database db, TimeProvider clock, ILogger log, SecondFactors secondFactors)
    {
        _settings = settings;
        _db = db;
        _clock = clock;
        _log = log;
        SecondFactors = secondFactors;
        _sessions = new ConsoleSessions(db, clock, settings.IdleMinutes);
        _lockout = new ConsoleLockout(db, settings, clock);
    }

    public SecondFactors SecondFactors { get; }

    DateTimeOffset Now => _clock.GetUtcNow();

    /// <summary>Passwords checked against a hash by this process so far (each costs the hash's time).</summary>
    public long PasswordChecks => Interlocked.Read(ref _passwordChecks);

    /// <summary>Whether the request may reach the console at all (this machine only, unless remote access is on).</summary>
    public bool Reachable(HttpContext http) => Reachable(_settings, http);

    public static bool Reachable(ConsoleSettings settings, HttpContext http)
    {
        if (settings.AllowRemote) return true;
        var address = http.Connection.RemoteIpAddress;
        if (address == null) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }

    /// <summary>
    /// Whether a form comes from the console's own pages: its Origin header names the address the request was sent to
    /// (or one the settings allow). A browser sends it with every form; a page of another site cannot set it.
    /// </summary>
    public bool OriginAllowed(HttpContext http) => OriginAllowed(_settings, http);

    public static bool OriginAllowed(ConsoleSettings settings, HttpContext http)
    {
        var origin = http.Request.Headers.Origin.ToString();
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var given) || given.AbsolutePath != "/" || origin.EndsWith('/')) return false;
        if (Uri.TryCreate(http.Request.Scheme + "://" + http.Request.Host.Value, UriKind.Absolute, out var own) && Uri.Compare(given, own,
                UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0) return true;
        return settings.AllowedOrigins.Any(a => Uri.TryCreate(a, UriKind.Absolute, out var allowed) &&
                                                 Uri.Compare(given, allowed, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0);
    }

    /// <summary>The request's session, or null (no cookie, an unknown, idle or expired token, an operator no longer set).</summary>
    public ConsoleSession Session(HttpContext http)
    {
        var session = _sessions.Find(http.Request.Cookies[SessionCookie]);
        return session != null && Operator(session) != null ? session : null;
    }

    public ConsoleOperator Operator(ConsoleSession session) => _settings.Operators.FirstOrDefault(o => o.Name == session.Operator);

    /// <summary>Whether the operator gave a password or code recently enough for a payment or a change.</summary>
    public bool Fresh(ConsoleSession session) => Now.ToUnixTimeMilliseconds() - session.FreshAt <= _settings.StepUpMinutes * 60_000L;

    /// <summary>The session was used: it is not idle.</summary>
    public Task Touch(ConsoleSession session) => _sessions.Touch(session);

    /// <summary>True when the posted form carries the session's token.</summary>
    public static bool FormTokenMatches(ConsoleSession session, IFormCollection form) => Same(form[FormField].ToString(), session.FormToken);

    /// <summary>A fresh sign-in token, set as a cookie and returned for the form.</summary>
    public string IssueSignInToken(HttpContext http)
    {
        var token = ConsoleSessions.NewToken();
        http.Response.Cookies.Append(SignInCookie, token, Cookie(http, Now.AddMinutes(15)));
        return token;
    }

    public enum SignInOutcome { SignedIn, Wrong, LockedOut, BadForm }

    string[] Subjects(HttpContext http, string operatorName)
    {
        var address = http.Connection.RemoteIpAddress;
        if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
        return new[]
        {
            "address " + (address?.ToString() ?? "?"),
            "operator " + (ConsoleOperatorNames.IsValid(operatorName) ? operatorName : "?"),
        };
    }

    static ulong Key(string[] subjects) => BitConverter.ToUInt64(SHA256.HashData(Encoding.UTF8.GetBytes(subjects[1])));

    /// <summary>Checks a sign-in's password; when right, starts the session (its second factor still to come) and sets its cookie.</summary>
    public async Task<SignInOutcome> SignIn(HttpContext http, IFormCollection form)
    {
        var operatorName = form["operator"].ToString().Trim();
        var password = form["password"].ToString();
        if (!Same(form[FormField].ToString(), http.Request.Cookies[SignInCookie])) return SignInOutcome.BadForm;
        var subjects = Subjects(http, operatorName);
        if (!await _lockout.TryBegin(Key(subjects), subjects))
        {
            _log.LogWarning("console: sign-in of {Operator} refused: locked out after wrong passwords or codes", Shown(operatorName));
            return SignInOutcome.LockedOut;
        }
        var op = _settings.Operators.FirstOrDefault(o => o.Name == operatorName);
        Interlocked.Increment(ref _passwordChecks);
        bool right = ConsolePassword.Verify(password, op?.PasswordHash ?? DummyHash) && op != null;
        if (!right)
        {
            _log.LogWarning("console: wrong password for {Operator}", Shown(operatorName));
            return SignInOutcome.Wrong; // counted already
        }
        var token = ConsoleSessions.NewToken();
        long now = Now.ToUnixTimeMilliseconds();
        var expires = Now.AddMinutes(_settings.SessionMinutes);
        long idleMs = _settings.IdleMinutes * 60_000L;
        await _db.Writes.Submit(Key(subjects), s =>
        {
            ConsoleSessions.Insert(s, token, op.Name, now, expires.ToUnixTimeMilliseconds(), idleMs);
            return true;
        });
        http.Response.Cookies.Append(SessionCookie, token, Cookie(http, expires));
        http.Response.Cookies.Delete(SignInCookie, Cookie(http, null));
        _log.LogInformation("console: {Operator} gave the right password; the second factor follows", op.Name);
        return SignInOutcome.SignedIn;
    }

    public enum CheckOutcome { Right, Wrong, LockedOut }

    /// <summary>
    /// Checks the second factor of a session that gave its password: a code of the operator's confirmed secret, or
    /// the first code of the one being set up. Counted like a password; when right, the session is complete.
    /// </summary>
    public async Task<CheckOutcome> SecondFactor(HttpContext http, ConsoleSession session, string code)
    {
        var op = Operator(session);
        var subjects = Subjects(http, op.Name);
        if (!await _lockout.TryBegin(Key(subjects), subjects))
        {
            _log.LogWarning("console: second factor of {Operator} refused: locked out after wrong passwords or codes", op.Name);
            return CheckOutcome.LockedOut;
        }
        bool confirming = !SecondFactors.Find(op).Confirmed;
        if (!await SecondFactors.Take(op, code, confirming))
        {
            _log.LogWarning("console: wrong or used second-factor code for {Operator}", op.Name);
            return CheckOutcome.Wrong;
        }
        await Right(subjects, session, secondFactor: true);
        _log.LogInformation(confirming ? "console: {Operator} set up their second factor and signed in" : "console: {Operator} signed in", op.Name);
        return CheckOutcome.Right;
    }

    /// <summary>
    /// For a payment or a change: right when the form's <see cref="StepUpField"/> holds the operator's password or a
    /// new code of their second factor (counted like a sign-in), or, left empty, when the last one was given recently.
    /// </summary>
    public async Task<CheckOutcome> StepUp(HttpContext http, ConsoleSession session, IFormCollection form)
    {
        var given = form[StepUpField].ToString();
        if (given.Length == 0) return Fresh(session) ? CheckOutcome.Right : CheckOutcome.Wrong;
        var op = Operator(session);
        var subjects = Subjects(http, op.Name);
        if (!await _lockout.TryBegin(Key(subjects), subjects)) return CheckOutcome.LockedOut;
        var digits = given.Replace(" ", "", StringComparison.Ordinal);
        bool right;
        if (digits.Length == 6 && digits.All(char.IsAsciiDigit)) right = await SecondFactors.Take(op, digits, confirming: false);
        else
        {
            Interlocked.Increment(ref _passwordChecks);
            right = ConsolePassword.Verify(given, op.PasswordHash);
        }
        if (!right)
        {
            _log.LogWarning("console: {Operator} gave a wrong password or code to confirm an action", op.Name);
            return CheckOutcome.Wrong;
        }
        await Right(subjects, session, secondFactor: false);
        return CheckOutcome.Right;
    }

    Task<bool> Right(string[] subjects, ConsoleSession session, bool secondFactor)
    {
        long now = Now.ToUnixTimeMilliseconds();
        return _db.Writes.Submit(Key(subjects), s =>
        {
            ConsoleLockout.Clear(s, subjects);
            ConsoleSessions.MarkFresh(s, session.TokenHash, now, secondFactor);
            return true;
        });
    }

    public async Task SignOut(HttpContext http, ConsoleSession session)
    {
        if (await _sessions.End(http.Request.Cookies[SessionCookie])) _log.LogInformation("console: {Operator} signed out", session.Operator);
        http.Response.Cookies.Delete(SessionCookie, Cookie(http, null));
    }

    static CookieOptions Cookie(HttpContext http, DateTimeOffset? expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = CookiePath,
        Expires = expires,
        IsEssential = true,
    };

    static bool Same(string a, string b) =>
        !string.IsNullOrEmpty(a) && !string.IsNullOrEmpty(b) && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>A name as it may stand in a log line.</summary>
    static string Shown(string name) => ConsoleOperatorNames.IsValid(name) ? name : "(an unknown name)";
}
