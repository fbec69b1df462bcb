using System.Globalization;

/// <summary>One reminder of the weekly timetable: its weekday (0 = Sunday), its time "HH:mm", its title and text.</summary>
public class NotificationWeekDayConfigItem
{
    public int dayOfWeek;
    public string time;
    public string title;
    public string content;

    public int getHour() => Part(0);
    public int getMinute() => Part(1);

    int Part(int index)
    {
        var parts = (time ?? "").Split(':');
        if (parts.Length != 2) throw new FormatException($"notification time \"{time}\" is not HH:mm");
        return int.Parse(parts[index], NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
