using System.Collections.Concurrent;
using System.Text.Json;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// A worker process of the simulation (`blockpuzzle sim-worker`, started by the coordinator only). Its first input
/// line is the job, every further line a player to play; it answers each finished game with a line "G" and its
/// record, and each player with "P" and the player's record. The end of its input (or Ctrl+C) ends it: a player
/// being played is given up, and its scratch files are removed before it exits.
/// </summary>
static class SimWorker
{
    public static int Run()
    {
        var input = Console.In;
        var output = Console.Out;
        var first = input.ReadLine();
        if (first == null) return 2;
        var job = JsonSerializer.Deserialize(first, SimJson.Default.SimJob);
        var lines = new BlockingCollection<string>();
        int stopping = 0;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            Volatile.Write(ref stopping, 1);
            lines.CompleteAdding();
        };
        var reader = new Thread(() =>
        {
            try
            {
                string line;
                while ((line = input.ReadLine()) != null) lines.Add(line);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            Volatile.Write(ref stopping, 1);
            try { lines.CompleteAdding(); } catch (ObjectDisposedException) { }
        }) { IsBackground = true, Name = "sim worker input" };

        using var world = new SimWorld(job, () => Volatile.Read(ref stopping) == 1 && lines.Count == 0);
        try
        {
            output.WriteLine("R");
            output.Flush();
            reader.Start();
            foreach (var line in lines.GetConsumingEnumerable())
            {
                if (line.Length == 0) continue;
                var task = JsonSerializer.Deserialize(line, SimJson.Default.SimTask);
                var player = world.Play(task, (game, sets) =>
                {
                    output.WriteLine("G " + JsonSerializer.Serialize(new GameMessage(game, SetsToArrays(sets)), SimJson.Default.GameMessage));
                    output.Flush();
                });
                output.WriteLine("P " + JsonSerializer.Serialize(player, SimJson.Default.PlayerRecord));
                output.Flush();
            }
        }
        catch (IOException)
        {
            return 1; // the coordinator is gone
        }
        return 0;
    }

    static int[][] SetsToArrays(List<SetRecord> sets) =>
        sets.Select(s => new[] { s.Pieces, (s.Hard0 ? 1 : 0) | (s.Hard1 ? 2 : 0) | (s.Hard2 ? 4 : 0) }).ToArray();

    public static List<SetRecord> ArraysToSets(int[][] sets) =>
        (sets ?? Array.Empty<int[]>()).Select(a => new SetRecord(a[0], (a[1] & 1) != 0, (a[1] & 2) != 0, (a[1] & 4) != 0)).ToList();
}

/// <summary>A finished game as a worker sends it: its record and its offered sets ([pieces placed before, hard slots as bits]).</summary>
public sealed record GameMessage(GameRecord Game, int[][] Sets);
