using System.Text.Json;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// A worker process of the simulation (`blockpuzzle sim-worker`, started by the coordinator only). Its first input
/// line is the job, every further line a player to play; it answers each finished game with a line "G" and its
/// record, and each player with "P" and the player's record. The end of its input ends it.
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
        using var world = new SimWorld(job);
        output.WriteLine("R");
        output.Flush();
        string line;
        while ((line = input.ReadLine()) != null)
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
        return 0;
    }

    static int[][] SetsToArrays(List<SetRecord> sets) =>
        sets.Select(s => new[] { s.Pieces, (s.Hard0 ? 1 : 0) | (s.Hard1 ? 2 : 0) | (s.Hard2 ? 4 : 0) }).ToArray();

    public static List<SetRecord> ArraysToSets(int[][] sets) =>
        (sets ?? Array.Empty<int[]>()).Select(a => new SetRecord(a[0], (a[1] & 1) != 0, (a[1] & 2) != 0, (a[1] & 4) != 0)).ToList();
}

/// <summary>A finished game as a worker sends it: its record and its offered sets ([pieces placed before, hard slots as bits]).</summary>
public sealed record GameMessage(GameRecord Game, int[][] Sets);
