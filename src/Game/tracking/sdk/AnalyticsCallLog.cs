using System.Text.Encodings.Web;
using System.Text.Json;
using BlockPuzzle.Engine;

namespace VukoGames.Tracking.Sdk
{
    /// <summary>
    /// What a desktop analytics stand-in was asked to send: every call, in order, appended as one JSON object
    /// a line ({"time", "method", "args"}) to its own file in the data directory, so an operator can see
    /// what the phone build would have sent. Calls of this run are also kept in memory.
    /// </summary>
    public sealed class AnalyticsCallLog
    {
        static readonly JsonSerializerOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        readonly List<(string Method, object[] Args)> _calls = new();
        bool _warned;

        public AnalyticsCallLog(string directory, string fileName)
        {
            FileName = fileName;
            FilePath = Path.Combine(directory, fileName);
        }

        public string FileName { get; }

        /// <summary>The file the calls are appended to.</summary>
        public string FilePath { get; }

        public IReadOnlyList<(string Method, object[] Args)> Calls => _calls;

        public void Record(string method, params object[] args)
        {
            args ??= Array.Empty<object>();
            _calls.Add((method, args));
            try
            {
                var line = JsonSerializer.Serialize(new Line(BlockPuzzle.Engine.WallClock.UnixMilliseconds, method, args), LineOptions);
                var path = FilePath;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_warned) return;
                _warned = true; // once per run: the game goes on without the record
                Log.Warning("analytics record " + FileName + " not written: " + e.Message);
            }
        }

        sealed record Line(long time, string method, object[] args);
    }
}
