namespace BlockPuzzle.Servers.Wheel;

/// <summary>
/// One player's wheel state, as stored: read (and locked) inside a write, brought to the current day, changed and
/// saved back whole. Counters are whole numbers: fragments, draws, task progress.
/// </summary>
internal sealed class WheelAccount
{
    public const int InProgress = 0, Claimable = 1, Claimed = 2;

    public long PlayerId;
    /// <summary>The service day that the daily counters (video draws, tasks) belong to; 0 before the first.</summary>
    public long Day;
    public long Fragments;
    public long FreeDraws;
    public long VideoDraws;
    public long VideoTaskProgress, VideoTaskState;
    public long RedTaskProgress, RedTaskState;
    /// <summary>Days signed in the current cycle, and the day of the last sign-in (0: never).</summary>
    public long SignCount, SignDay;
    /// <summary>The game's language at its last information request (0 simplified Chinese, 1 English).</summary>
    public long Language = 1;

    public WheelAccount Copy() => (WheelAccount)MemberwiseClone();

    public long Progress(int taskId) => taskId == 1 ? VideoTaskProgress : RedTaskProgress;
    public long State(int taskId) => taskId == 1 ? VideoTaskState : RedTaskState;

    public void SetTask(int taskId, long progress, long state)
    {
        if (taskId == 1) (VideoTaskProgress, VideoTaskState) = (progress, state);
        else (RedTaskProgress, RedTaskState) = (progress, state);
    }

    /// <summary>
    /// Brings the daily counters to <paramref name="today"/>: the video draws and the tasks start afresh, a reward
    /// reached and not claimed is credited first (the player earned it), and free draws are topped up to the day's
    /// gift (those won by tasks carry over). Returns the tasks credited that way (bit 1: task 1, bit 2: task 2).
    /// </summary>
    public int StartDay(long today, WheelSettings settings)
    {
        if (Day == today) return 0;
        int credited = 0;
        for (int task = 1; task <= 2; task++)
        {
            if (State(task) == Claimable)
            {
                FreeDraws += settings.Task(task).FreeDraws;
                credited |= 1 << (task - 1);
            }
            SetTask(task, 0, InProgress);
        }
        FreeDraws = Math.Max(FreeDraws, settings.DailyFreeDraws);
        VideoDraws = settings.DailyVideoDraws;
        Day = today;
        return credited;
    }

    /// <summary>Today's place in the sign-in cycle (from 1), and whether today is signed.</summary>
    public (int Count, bool Signed) SignIn(long today, WheelSettings settings)
    {
        if (SignDay == today && SignCount >= 1) return ((int)SignCount, true);
        bool continues = SignDay > 0 && SignCount >= 1 && SignCount < WheelSettings.SignInDays
                         && (SignDay == today - 1 || (!settings.SignInRestartsAfterMissedDay && SignDay < today));
        return (continues ? (int)SignCount + 1 : 1, false);
    }
}
