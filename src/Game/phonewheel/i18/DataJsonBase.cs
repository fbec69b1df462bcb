namespace PhoneWheel.I18;

/// <summary>A sheet document: its rows under "Data".</summary>
public class DataJsonBase<T> where T : class, ICloneable
{
    public List<T> Data;

    /// <summary>Appends obj when it is a row of this sheet's kind.</summary>
    public void AddData(object obj)
    {
        if (obj is not T row) return;
        Data ??= new List<T>();
        Data.Add(row);
    }

    /// <summary>A document of the same kind holding copies of the rows; null when there are none.</summary>
    public DataJsonBase<T> Clone()
    {
        if (Data == null || Data.Count == 0) return null;
        var copy = (DataJsonBase<T>)Activator.CreateInstance(GetType());
        copy.Data = Data.Select(r => (T)r?.Clone()).ToList();
        return copy;
    }
}
