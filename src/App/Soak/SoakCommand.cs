/*
 * Runs one soak from start to exit code: it directs the log, lets SoakRun play while Ctrl+C only
 * raises a flag that the run can poll, then prints the figures and a closing "frozen" line.
 */
using BlockPuzzle.Engine;

namespace BlockPuzzle.App.Soak;

/// <summary>`blockpuzzle soak`: plays, prints the figures; exit 0 when nothing was unhandled, lost or shown wrong, else 1.</summary>
public static class SoakCommand
{
    public static int Run(SoakOptions options, TextWriter output, TextWriter errors)
    {
        Log.Console = errors;
        Log.ConsoleLevel = LogKind.Exception;
        if (options.LogFile != null)
        {
            try { Log.OpenFile(options.LogFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine("blockpuzzle soak: --log: " + LogText.Excerpt(e.Message));
                // Code 2 means the log file could not be opened and nothing was played; 1 is kept
                // for a run that threw or did not pass.
                return 2;
            }
        }
        SoakFigures figures;
        string problem;
        try
        {
            using var run = new SoakRun(options);
            using var cancel = new CancelOnCtrlC();
            figures = run.Run(() => cancel.Requested);
            // Read here because run is disposed at the end of this block, while the verdict below
            // still needs the reason.
            problem = run.Problem;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("blockpuzzle soak: " + LogText.Excerpt(e.Message));
            return 1;
        }
        finally { Log.CloseFile(); }
        figures.Write(output);
        output.WriteLine("frozen: " + (problem ?? "no"));
        output.Flush();
        return figures.Passed && problem == null ? 0 : 1;
    }

    sealed class CancelOnCtrlC : IDisposable
    {
        /// <summary>
        /// Volatile because the console raises the event on another thread than the one polling
        /// Requested.
        /// </summary>
        volatile bool _requested;
        public bool Requested => _requested;
        public CancelOnCtrlC() => Console.CancelKeyPress += OnCancel;
        void OnCancel(object sender, ConsoleCancelEventArgs e)
        {
            // Without this the process would end at once, before the figures are written and the
            // log is closed.
            e.Cancel = true;
            _requested = true;
        }
        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
