/*
 * Checks that a device key generated on disk is used again by the next load, and that servers
 * refuse to start on a database made with a different key. Both tests work in the directory of a
 * SQLite TestDatabase, which xUnit creates anew for each test with the class and disposes after
 * it.
 */
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;
using Microsoft.Extensions.Logging.Abstractions;

namespace BlockPuzzle.Servers.Tests.Players;

public sealed class DeviceKeyTests : IDisposable
{
    readonly TestDatabase _db = TestDatabase.Create(DatabaseProvider.Sqlite);

    [Fact]
    public void AGeneratedKeyIsReadableByItsOwnerOnlyAndKept()
    {
        var file = Path.Combine(_db.ServersDir, DeviceKey.FileName);
        Directory.CreateDirectory(_db.ServersDir);
        var first = DeviceKey.Load(null, file, NullLogger.Instance);
        // File.GetUnixFileMode is not supported on Windows, so the permission check is left out
        // there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var again = DeviceKey.Load(null, file, NullLogger.Instance);
        Assert.Equal(first.HashDevice("udid-1"), again.HashDevice("udid-1"));
        Assert.NotEqual(first.HashDevice("udid-1"), first.HashDevice("udid-2"));
        Assert.NotEqual(first.HashDevice("udid-1"), DeviceKey.FromBytes(new byte[32]).HashDevice("udid-1"));
    }

    [Fact]
    public void ServersWithAnotherKeyThanTheDatabaseWasMadeWithDoNotStart()
    {
        var options = _db.ServerOptions();
        options.DeviceKey = Convert.ToBase64String(new byte[32]);
        // This start must succeed first: it ties the database to its key, which the second start
        // then contradicts.
        ReferenceServers.Start(options).Dispose();
        options.DeviceKey = Convert.ToBase64String(Enumerable.Repeat((byte)1, 32).ToArray());
        var e = Assert.Throws<StorageException>(() => ReferenceServers.Start(options));
        Assert.Contains("device key", e.Message);
    }

    public void Dispose() => _db.Dispose();
}
