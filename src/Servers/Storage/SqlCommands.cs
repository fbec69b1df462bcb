using System.Data.Common;

namespace BlockPuzzle.Servers.Storage;

/// <summary>Parameter binding and single-value reads on cached statements.</summary>
public static class SqlCommands
{
    /// <summary>Sets the parameter <paramref name="name"/> ("@x" in the SQL), creating it on first use.</summary>
    public static DbCommand Bind(this DbCommand command, string name, object value)
    {
        var parameters = command.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].ParameterName == name)
            {
                parameters[i].Value = value ?? DBNull.Value;
                return command;
            }
        }
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        parameters.Add(p);
        return command;
    }

    /// <summary>The first column of the first row as a 64-bit integer, or null when there is no row or it is NULL.</summary>
    public static long? ScalarInt64(this DbCommand command)
    {
        var v = command.ExecuteScalar();
        return v == null || v is DBNull ? null : Convert.ToInt64(v);
    }
}
