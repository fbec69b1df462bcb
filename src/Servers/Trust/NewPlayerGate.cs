using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Trust;

/// <summary>
/// How many new players one source address may make in an hour: counted in the write that would make the player,
/// by the keyed hash of the address (<c>player_origins</c>), so every server process on the database counts together.
/// A device already known is never asked about.
/// </summary>
internal sealed class NewPlayerGate
{
    const long HourMs = 3_600_000;

    readonly byte[] _address;
    readonly int _perHour;

    /// <param name="addressHash">The keyed hash of the request's source address.</param>
    /// <param name="perHour">New players the address may make per hour (at least 1).</param>
    public NewPlayerGate(byte[] addressHash, int perHour)
    {
        _address = addressHash;
        _perHour = perHour;
    }

    /// <summary>Counts one more new player for the address this hour; false (nothing counted) when its hour is full.</summary>
    public bool Admit(SqlSession s, long now) =>
        s.Sql("INSERT INTO player_origins (address_hash, hour, players) VALUES (@a, @h, 1) " +
              "ON CONFLICT (address_hash, hour) DO UPDATE SET players = player_origins.players + 1 WHERE player_origins.players < @m RETURNING players")
            .Bind("@a", _address).Bind("@h", now / HourMs).Bind("@m", (long)_perHour).ScalarInt64() != null;
}
