using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// Who may use the console. A sign-in checks the operator's password against its salted hash and starts a session
/// known by a random token in a cookie that scripts cannot read (HttpOnly), that no other site's page sends
/// (SameSite=Strict), that is sent only under /console and that expires with the session. Every form carries the
/// session's own form token (the sign-in form a token of its own, paired with a cookie), compared in fixed time.
/// Wrong passwords in a row lock the operator's name and the caller's address out for a while.
/// </summary>
internal sealed class ConsoleAuth
{
    public const string SessionCookie = "bp_console", SignInCookie = "bp_console_signin", FormField = "form_token";
    public const string CookiePath = "/console";
    const int MaxTrackedAddresses = 10_000;

    // A hash to check unknown names against, so a wrong name costs as long as a wrong password.
    static readonly string DummyHash = ConsolePassword.Hash(Guid.NewGuid().ToString());

    readonly ConsoleSettings _settings;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly ConcurrentDictionary<string, ConsoleSession> _sessions = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, (int Failures, DateTimeOffset LockedUntil)> _failures = new(StringComparer.Ordinal);

    public ConsoleAuth(ConsoleSettings settings, TimeProvider clock, ILogger log)
    {
        _settings = settings;
        _clock = clock;
        _log = log;
    }

    DateTimeOffset Now => _clock.GetUtcNow();

    /// <summary>Whether the request may reach the console at all (loopback only, unless remote access is on).</summary>
    public bool Reachable(HttpContext http)
    {
        if (_settings.AllowRemote) return true;
        var address = http.Connection.RemoteIpAddress;
        return address != null && IPAddress.IsLoopback(address);
    }

    /// <summary>The request's session, or null (no cookie, an unknown or expired token).</summary>
    public ConsoleSession Session(HttpContext http)
    {
        var token = http.Request.Cookies[SessionCookie];
        if (string.IsNullOrEmpty(token) || token.Length > 100 || !_sessions.TryGetValue(token, out var session)) return null;
        if (session.Expires <= Now)
        {
            _sessions.TryRemove(token, out _);
            return null;
        }
        return session;
    }

    /// <summary>True when the posted form carries the session's token.</summary>
    public static bool FormTokenMatches(ConsoleSession session, IFormCollection form) => Same(form[FormField].ToString(), session.FormToken);

    /// <summary>A fresh sign-in token, set as a cookie and returned for the form.</summary>
    public string IssueSignInToken(HttpContext http)
    {
        var token = NewToken();
        http.Response.Cookies.Append(SignInCookie, token, Cookie(http, Now.AddMinutes(15)));
        return token;
    }

    public enum SignInOutcome { SignedIn, Wrong, LockedOut, BadForm }

    /// <summary>Checks a sign-in; on success starts the session and sets its cookie.</summary>
    public SignInOutcome SignIn(HttpContext http, IFormCollection form, out string operatorName)
    {
        operatorName = form["operator"].ToString().Trim();
        var password = form["password"].ToString();
        if (!Same(form[FormField].ToString(), http.Request.Cookies[SignInCookie])) return SignInOutcome.BadForm;
        string address = "address " + (http.Connection.RemoteIpAddress?.ToString() ?? "?");
        string nameKey = "operator " + (ConsoleOperatorNames.IsValid(operatorName) ? operatorName : "?");
        if (Locked(address) || Locked(nameKey))
        {
            _log.LogWarning("console: sign-in of {Operator} refused: locked out after wrong passwords", Shown(operatorName));
            return SignInOutcome.LockedOut;
        }
        string name = operatorName;
        var op = _settings.Operators.FirstOrDefault(o => o.Name == name);
        bool right = ConsolePassword.Verify(password, op?.PasswordHash ?? DummyHash) && op != null;
        if (!right)
        {
            Fail(address);
            Fail(nameKey);
            _log.LogWarning("console: wrong password for {Operator}", Shown(operatorName));
            return SignInOutcome.Wrong;
        }
        _failures.TryRemove(address, out _);
        _failures.TryRemove(nameKey, out _);
        var token = NewToken();
        var session = new ConsoleSession(op.Name, Now.AddMinutes(_settings.SessionMinutes), NewToken());
        _sessions[token] = session;
        http.Response.Cookies.Append(SessionCookie, token, Cookie(http, session.Expires));
        http.Response.Cookies.Delete(SignInCookie, Cookie(http, null));
        _log.LogInformation("console: {Operator} signed in", op.Name);
        foreach (var (key, s) in _sessions)
            if (s.Expires <= Now) _sessions.TryRemove(key, out _);
        return SignInOutcome.SignedIn;
    }

    public void SignOut(HttpContext http)
    {
        var token = http.Request.Cookies[SessionCookie];
        if (token != null && _sessions.TryRemove(token, out var s)) _log.LogInformation("console: {Operator} signed out", s.Operator);
        http.Response.Cookies.Delete(SessionCookie, Cookie(http, null));
    }

    bool Locked(string key) => _failures.TryGetValue(key, out var f) && f.LockedUntil > Now;

    void Fail(string key)
    {
        if (_failures.Count >= MaxTrackedAddresses)
            foreach (var (k, f) in _failures)
                if (f.LockedUntil <= Now) _failures.TryRemove(k, out _);
        _failures.AddOrUpdate(key, _ => (1, LockIfDue(1)), (_, f) =>
        {
            int n = f.LockedUntil > DateTimeOffset.MinValue && f.LockedUntil <= Now ? 1 : f.Failures + 1; // a lockout served starts afresh
            return (n, LockIfDue(n));
        });
    }

    DateTimeOffset LockIfDue(int failures) => failures >= _settings.MaxFailedSignIns ? Now.AddMinutes(_settings.LockoutMinutes) : DateTimeOffset.MinValue;

    static CookieOptions Cookie(HttpContext http, DateTimeOffset? expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = CookiePath,
        Expires = expires,
        IsEssential = true,
    };

    static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static bool Same(string a, string b) =>
        !string.IsNullOrEmpty(a) && !string.IsNullOrEmpty(b) && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>A name as it may stand in a log line.</summary>
    static string Shown(string name) => ConsoleOperatorNames.IsValid(name) ? name : "(an unknown name)";
}
