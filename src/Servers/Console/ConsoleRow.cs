namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>One row read ahead of its use, with the reader's getters (integers come as long or int by provider).</summary>
internal readonly struct ConsoleRow
{
    readonly object[] _values;

    public ConsoleRow(object[] values) => _values = values;

    public bool IsDBNull(int i) => _values[i] is null or DBNull;
    public long GetInt64(int i) => Convert.ToInt64(_values[i], System.Globalization.CultureInfo.InvariantCulture);
    public string GetString(int i) => (string)_values[i];
}
