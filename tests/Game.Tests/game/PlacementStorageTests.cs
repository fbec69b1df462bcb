/*
 * Plays two drops on a board whose preferences go to a SQLite file that a second connection has
 * locked for writing. The first drop completes and clears row 2, which stores the clear counts;
 * the second has to work as usual under the same lock. The lock is then released, the store
 * flushed and disposed, and a new store on the same folder shows that the count reached the disk.
 */
using BlockPuzzle.Engine;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.Game.Tests.game;

/// <summary>Play goes on when the preference store cannot write what a cleared line stores.</summary>
[Collection("World")]
public sealed class PlacementStorageTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "placement-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after the test method. A failed test may leave the store's file open, and
    /// the IOException from that is swallowed so that clean-up does not hide the real failure.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ClearingALineWhileAnotherProcessHoldsTheFilesWriteLockLeavesTheBoardPlayable()
    {
        using var kit = new BoardKit();
        var file = new SqlitePreferenceStore(_dir);
        Preferences.Store = file;
        // With pooling off, disposing this connection really closes its file handle; a pooled one
        // would stay open and could block deleting the folder.
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file.FilePath, Pooling = false }.ToString());
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }
        try
        {
            kit.Gc.StartGame();
            kit.Seconds(1.5f);
            kit.Offer("Two", "One", "Three");
            // Row 2 is full except columns 3 and 4, exactly the gap the lying two-cell piece fills
            // when dropped at (2, 3).
            kit.OccupyRow(2, 3, 4);
            var block = kit.Gc._listSpawnPos[0].GetChild(0).SceneObject.GetComponent<Block>();
            kit.Press(kit.SlotPoint(0));
            kit.Hold(kit.SlotPoint(0) + new System.Numerics.Vector3(0.2f, 0.2f, 0), 25);
            var target = kit.PointerFor(block, 2, 3);
            kit.Drag(kit.SlotPoint(0) + new System.Numerics.Vector3(0.2f, 0.2f, 0), target);
            kit.Release(target);
            Assert.True(kit.Gc.IsLock);
            kit.Seconds(0.35f);

            Assert.False(kit.Gc.IsLock);
            Assert.Equal(1, kit.Count("CheckFull"));
            Assert.False(kit.Cell(2, 0).HasItem); // the row was cleared
            // The next piece is taken and dropped as usual.
            var one = kit.Gc._listSpawnPos[1].GetChild(0).SceneObject.GetComponent<Block>();
            kit.Drag(kit.SlotPoint(1), kit.PointerFor(one, 7, 7));
            kit.Release(kit.PointerFor(one, 7, 7));
            Assert.True(kit.Cell(7, 7).HasItem);
            kit.Seconds(0.35f);
            Assert.False(kit.Gc.IsLock);
            Assert.Equal(2, kit.Count("CheckFull"));
            // Two board checks but one cleared line, as the piece at (7, 7) completes none. The
            // lock has been held since before the game started, so this count cannot come from the
            // file.
            Assert.Equal(1, Preferences.GetInt("totalClearCount"));
        }
        finally
        {
            // In the finally block, so a failed assertion releases the lock too. It has to come
            // before the flush below, which could not write while the lock is held.
            using (var rollback = other.CreateCommand())
            {
                rollback.CommandText = "ROLLBACK;";
                rollback.ExecuteNonQuery();
            }
            other.Dispose();
        }
        // Once the lock is gone, what was kept in memory reaches the file.
        Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        file.Dispose();
        using var again = new SqlitePreferenceStore(_dir);
        Assert.True(again.TryGetInt("totalClearCount", out var total) && total == 1);
    }
}
