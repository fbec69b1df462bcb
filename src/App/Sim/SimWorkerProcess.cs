using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace BlockPuzzle.App.Sim;

/// <summary>The coordinator's side of one worker process: tasks go in on its standard input, results come back as events.</summary>
sealed class SimWorkerProcess : IDisposable
{
    readonly Process _process;
    readonly Queue<string> _errors = new();
    readonly Thread _reader;
    readonly Task _errorReader;

    public int Id { get; }
    /// <summary>The task it is playing, if any.</summary>
    public SimTask? Task { get; set; }

    SimWorkerProcess(int id, Process process, BlockingCollection<SimEvent> events)
    {
        Id = id;
        _process = process;
        _errorReader = System.Threading.Tasks.Task.Run(async () =>
        {
            string line;
            while ((line = await process.StandardError.ReadLineAsync()) != null)
                lock (_errors)
                {
                    _errors.Enqueue(line);
                    if (_errors.Count > 20) _errors.Dequeue();
                }
        });
        _reader = new Thread(() => Read(events)) { IsBackground = true, Name = "sim worker " + id };
        _reader.Start();
    }

    public static SimWorkerProcess Start(int id, SimJob job, BlockingCollection<SimEvent> events)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Under "dotnet blockpuzzle.dll" the host is dotnet and the assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(SimWorkerProcess).Assembly.Location);
        psi.ArgumentList.Add(SimCommand.WorkerVerb);
        psi.Environment["ALSOFT_DRIVERS"] = "null"; // no sound device is ever opened headless; none is wanted either
        var p = Process.Start(psi) ?? throw new IOException("the worker process did not start");
        p.StandardInput.AutoFlush = true;
        var worker = new SimWorkerProcess(id, p, events);
        p.StandardInput.WriteLine(JsonSerializer.Serialize(job, SimJson.Default.SimJob));
        return worker;
    }

    public void Send(SimTask task)
    {
        Task = task;
        _process.StandardInput.WriteLine(JsonSerializer.Serialize(task, SimJson.Default.SimTask));
    }

    /// <summary>No more tasks: the worker ends once its input is closed.</summary>
    public void Finish()
    {
        try { _process.StandardInput.Close(); } catch (IOException) { }
    }

    /// <summary>The last lines it wrote on its standard error.</summary>
    public string LastErrors()
    {
        lock (_errors) return string.Join('\n', _errors);
    }

    void Read(BlockingCollection<SimEvent> events)
    {
        try
        {
            string line;
            while ((line = _process.StandardOutput.ReadLine()) != null)
            {
                if (line == "R") events.Add(new SimEvent(this, null, null));
                else if (line.StartsWith("G ", StringComparison.Ordinal))
                    events.Add(new SimEvent(this, JsonSerializer.Deserialize(line.AsSpan(2), SimJson.Default.GameMessage), null));
                else if (line.StartsWith("P ", StringComparison.Ordinal))
                    events.Add(new SimEvent(this, null, JsonSerializer.Deserialize(line.AsSpan(2), SimJson.Default.PlayerRecord)));
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException) { }
        int code;
        try
        {
            _process.WaitForExit();
            code = _process.ExitCode;
        }
        catch (InvalidOperationException) { code = -1; }
        _errorReader.Wait(TimeSpan.FromSeconds(5));
        try { events.Add(new SimEvent(this, null, null) { Exited = true, ExitCode = code }); }
        catch (InvalidOperationException) { } // the coordinator has stopped listening
    }

    /// <summary>Waits for it to end (it removes its scratch files first); ends it when it takes longer.</summary>
    public void Dispose()
    {
        // The reader ends once the process has exited and its end is reported.
        if (!_reader.Join(TimeSpan.FromSeconds(20)))
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _reader.Join(TimeSpan.FromSeconds(5));
        }
        _process.Dispose();
    }
}

/// <summary>What a worker said: ready (nothing set), a finished game, a finished player, or that it ended.</summary>
sealed record SimEvent(SimWorkerProcess Worker, GameMessage Game, PlayerRecord Player)
{
    public bool Exited { get; init; }
    public int ExitCode { get; init; }
}
