/// <summary>A packaged notification document ("Lang/notification/&lt;lang&gt;"): the weekly timetable.</summary>
public class NotificationConfig
{
    public NotificationWeekDayConfigItem[] weekDays;
}
