using System.Net.Http;

namespace VukoGames.Config
{
    /// <summary>
    /// One HTTP GET of a text, run on a thread-pool worker. The main thread polls <see cref="IsDone"/> (a routine
    /// waits on it) and only then reads the result, so nothing of the scene is touched off the main thread.
    /// </summary>
    internal sealed class RemoteTextRequest
    {
        // One client for the process: connections are pooled; the time-out is per request.
        static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

        int _done;
        string _text, _error;

        public string Url { get; }
        public bool IsDone => Volatile.Read(ref _done) == 1;
        /// <summary>The response body ("" when none); valid once done.</summary>
        public string Text => IsDone ? _text : null;
        /// <summary>Null on success; otherwise what went wrong. Valid once done.</summary>
        public string Error => IsDone ? _error : null;

        RemoteTextRequest(string url) { Url = url; }

        /// <summary>A request that failed before it was sent.</summary>
        public static RemoteTextRequest Failed(string url, string error)
        {
            var r = new RemoteTextRequest(url);
            r.Finish("", error);
            return r;
        }

        public static RemoteTextRequest Get(string url, TimeSpan timeout)
        {
            var r = new RemoteTextRequest(url);
            BlockPuzzle.Engine.BackgroundWork.Track(Task.Run(() => r.RunAsync(timeout)));
            return r;
        }

        async Task RunAsync(TimeSpan timeout)
        {
            string text = "", error = null;
            try
            {
                using var cts = new CancellationTokenSource(timeout);
                using var response = await Client.GetAsync(Url, cts.Token).ConfigureAwait(false);
                text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false) ?? "";
                if (!response.IsSuccessStatusCode)
                    error = "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase;
            }
            catch (OperationCanceledException)
            {
                error = "timed out after " + timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
            }
            catch (Exception e)
            {
                error = e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
            }
            Finish(text, error);
        }

        void Finish(string text, string error)
        {
            _text = text ?? "";
            _error = error;
            Volatile.Write(ref _done, 1);
        }
    }
}
