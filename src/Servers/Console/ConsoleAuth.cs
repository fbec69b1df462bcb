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
/// expires with the session. Every form carries the session's own form token (the sign-in form a token of its own,
/// paired with a cookie), compared in fixed time. Wrong passwords in a row lock the operator's name and the caller's
/// address out for a while (<see cref="ConsoleLockout"/>). The caller's address is the connection's remote address:
/// behind a proxy the servers trust, the address that proxy reports for the client.
/// </summary>
internal sealed class ConsoleAuth
{
    public const string SessionCookie = "bp_console", SignInCookie = "bp_console_signin", FormField = "form_token";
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

    public ConsoleAuth(ConsoleSettings settings, Storage.Database db, TimeProvider clock, ILogger log)
    {
        _settings = settings;
        _db = db;
        _clock = clock;
        _log = log;
        _sessions = new ConsoleSessions(db, clock);
        _lockout = new ConsoleLockout(db, settings, clock);
    }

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

    /// <summary>The request's session, or null (no cookie, an unknown or expired token, an operator no longer set).</summary>
    public ConsoleSession Session(HttpContext http)
    {
        var session = _sessions.Find(http.Request.Cookies[SessionCookie]);
        return session != null && _settings.Operators.Any(o => o.Name == session.Operator) ? session : null;
    }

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

    /// <summary>Checks a sign-in; on success starts the session and sets its cookie.</summary>
    public async Task<SignInOutcome> SignIn(HttpContext http, IFormCollection form)
    {
        var operatorName = form["operator"].ToString().Trim();
        var password = form["password"].ToString();
        if (!Same(form[FormField].ToString(), http.Request.Cookies[SignInCookie])) return SignInOutcome.BadForm;
        var address = http.Connection.RemoteIpAddress;
        if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
        string[] subjects =
        {
            "address " + (address?.ToString() ?? "?"),
            "operator " + (ConsoleOperatorNames.IsValid(operatorName) ? operatorName : "?"),
        };
        ulong key = BitConverter.ToUInt64(SHA256.HashData(Encoding.UTF8.GetBytes(subjects[1])));
        if (!await _lockout.TryBegin(key, subjects))
        {
            _log.LogWarning("console: sign-in of {Operator} refused: locked out after wrong passwords", Shown(operatorName));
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
        await _db.Writes.Submit(key, s =>
        {
            ConsoleLockout.Clear(s, subjects);
            ConsoleSessions.Insert(s, token, op.Name, now, expires.ToUnixTimeMilliseconds());
            return true;
        });
        http.Response.Cookies.Append(SessionCookie, token, Cookie(http, expires));
        http.Response.Cookies.Delete(SignInCookie, Cookie(http, null));
        _log.LogInformation("console: {Operator} signed in", op.Name);
        return SignInOutcome.SignedIn;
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
