using System.Collections.Concurrent;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// Notes the source address of each player's cash logins, for the console's flag of players sharing one address.
/// The address is the connection's (behind a proxy the servers trust, the one it reports); it is personal data, so
/// only its keyed hash (<see cref="SecretBox.AddressHash"/>) is stored, per day: <c>console_login_addresses</c>.
/// Runs after the cash login answered; a failure to note it is logged and changes nothing of the login.
/// </summary>
internal sealed class LoginAddresses
{
    const string LoginPath = Cash.CashEndpoints.BasePath + "/login/v2";
    const int MaxRemembered = 200_000;

    readonly Database _db;
    readonly Func<string, string, DeviceIdentity> _identify;
    readonly SecretBox _box;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    // (player, day, address hash) already stored: a player logging in again the same day costs no write.
    readonly ConcurrentDictionary<(long, long, string), byte> _stored = new();

    public LoginAddresses(Database db, Func<string, string, DeviceIdentity> identify, SecretBox box, TimeProvider clock, ILogger log)
    {
        _db = db;
        _identify = identify;
        _box = box;
        _clock = clock;
        _log = log;
    }

    public async Task Handle(HttpContext http, Func<Task> next)
    {
        await next();
        if (http.Request.Path.Value != LoginPath || http.Response.StatusCode != StatusCodes.Status200OK || http.Connection.RemoteIpAddress is not { } address) return;
        var udid = http.Request.Headers["deviceudid"].ToString();
        var package = http.Request.Headers["gamePackage"].ToString();
        if (udid.Length == 0 || package.Length == 0) return;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        try
        {
            var device = _identify(udid, package);
            if (_db.Read(s => PlayerDirectory.Find(s, device)) is not { } player) return;
            var hash = _box.AddressHash(address.ToString());
            long day = _clock.GetUtcNow().ToUnixTimeMilliseconds() / ConsoleStore.DayMs;
            var key = (player, day, Convert.ToHexString(hash));
            if (_stored.ContainsKey(key)) return;
            await _db.Writes.Submit(device.RoutingKey, s => s.Sql("INSERT INTO console_login_addresses (address_hash, day, player_id) VALUES (@a, @d, @p) ON CONFLICT DO NOTHING")
                .Bind("@a", hash).Bind("@d", day).Bind("@p", player).ExecuteNonQuery());
            if (_stored.Count > MaxRemembered) _stored.Clear();
            _stored[key] = 0;
        }
        catch (StorageException e)
        {
            _log.LogWarning("console: the source address of a login was not noted: {Message}", e.Message);
        }
    }
}
