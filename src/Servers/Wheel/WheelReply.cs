using System.Globalization;
using System.Text.Json;

namespace BlockPuzzle.Servers.Wheel;

/// <summary>
/// What the wheel service answers with status 200: a reply record (one JSON object, members in the record's order,
/// numbers as numbers), a refusal (a text with the game's "TIP:" marker: logged by the game, not shown), or a plain
/// text that the game shows as a toast (the exchange's answer, for which the game has no record).
/// </summary>
internal abstract class WheelReply
{
    /// <summary>Writes the JSON object (records only).</summary>
    public virtual void Write(Utf8JsonWriter w) => throw new InvalidOperationException("not a record");

    /// <summary>The whole text of a reply that is not a record, else null.</summary>
    public virtual string Text => null;
}

/// <summary>A request the service will not carry out; nothing was changed.</summary>
internal sealed class WheelRefusal(string reason) : WheelReply
{
    public string Reason { get; } = reason;
    public override string Text => WheelSettings.RefusalMarker + Reason;
}

/// <summary>The exchange's answer, shown to the player as it stands.</summary>
internal sealed class WheelMessage(string text, bool accepted) : WheelReply
{
    public bool Accepted { get; } = accepted;
    public override string Text { get; } = text;
}

/// <summary>The wheel's information: counters, the prize and the templates of segments, tasks and days.</summary>
internal sealed class InfoReply(WheelSettings settings, WheelAccount a, int language, (int Count, bool Signed) sign) : WheelReply
{
    public override void Write(Utf8JsonWriter w)
    {
        var t = settings.Texts(language);
        w.WriteStartObject();
        w.WriteNumber("totalRewardNum", settings.FragmentGoal);
        w.WriteNumber("surplusDrawNum", a.VideoDraws);
        w.WriteNumber("rewardNum", a.Fragments);
        w.WriteNumber("totalSignCount", sign.Count);
        w.WriteNumber("freeDrawNum", a.FreeDraws);
        w.WriteBoolean("isSign", sign.Signed);
        w.WriteString("tip", Format(t.Tip, settings.FragmentGoal, settings.PhoneModel));
        w.WriteString("phoneModel", settings.PhoneModel);
        w.WriteStartArray("drawTemplate");
        for (int i = 0; i < WheelSettings.SegmentCount; i++)
        {
            var g = settings.Segments[i];
            w.WriteStartObject();
            w.WriteNumber("bonusNum", g.Fragments);
            w.WriteString("desc", g.Fragments == 0 ? t.NoPrizeLabel : Format(t.SegmentLabel, g.Fragments));
            w.WriteString("icon", g.Fragments == 0 ? "thanks" : "fragment");
            w.WriteNumber("id", i + 1);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("taskTemplate");
        for (int task = 1; task <= 2; task++) TaskTemplate(w, settings, t, task, a.Progress(task), a.State(task));
        w.WriteEndArray();
        w.WriteStartArray("signTemplate");
        for (int day = 1; day <= WheelSettings.SignInDays; day++)
        {
            w.WriteStartObject();
            w.WriteNumber("id", day);
            w.WriteNumber("rewardNum", settings.SignInFragments[day - 1]);
            w.WriteString("sheetName", Format(t.SignInDay, day));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void TaskTemplate(Utf8JsonWriter w, WheelSettings settings, WheelTexts t, int task, long progress, long state)
    {
        var rules = settings.Task(task);
        w.WriteStartObject();
        w.WriteString("desc", Format(task == 1 ? t.VideoTask : t.RedPacketTask, rules.Goal));
        w.WriteNumber("goalNum", rules.Goal);
        w.WriteString("icon", task == 1 ? "task_video" : "task_red");
        w.WriteNumber("rewardType", TaskReply.FreeDrawReward);
        w.WriteNumber("rewardNum", rules.FreeDraws);
        w.WriteNumber("taskID", task);
        w.WriteNumber("finishNum", progress);
        w.WriteNumber("state", state);
        w.WriteEndObject();
    }

    internal static string Format(string text, params object[] values) => string.Format(CultureInfo.InvariantCulture, text, values);
}

/// <summary>A draw's result: the counters after it and the segment (from 1) the wheel stops on.</summary>
internal sealed class DrawReply(long freeDraws, long videoDraws, long fragments, int area) : WheelReply
{
    public long Fragments { get; } = fragments;
    public int Area { get; } = area;

    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("freeDrawNum", freeDraws);
        w.WriteNumber("surplusDrawNum", videoDraws);
        w.WriteNumber("surplusAdNum", videoDraws);
        w.WriteNumber("rewardNum", Fragments);
        w.WriteNumber("areaID", Area);
        w.WriteEndObject();
    }
}

/// <summary>The sign-in cycle and the fragments after a sign-in.</summary>
internal sealed class SignReply(int count, long fragments) : WheelReply
{
    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("totalSignCount", count);
        w.WriteBoolean("isSign", true);
        w.WriteNumber("rewardNum", fragments);
        w.WriteEndObject();
    }
}

/// <summary>A claim's result and the counters after it.</summary>
internal sealed class ClaimReply(bool result, long freeDraws, long videoDraws, long fragments, string tip, int task) : WheelReply
{
    public bool Result { get; } = result;

    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("result", Result);
        w.WriteNumber("freeDrawNum", freeDraws);
        w.WriteNumber("surplusDrawNum", videoDraws);
        w.WriteNumber("rewardNum", fragments);
        w.WriteString("tip", tip);
        w.WriteNumber("taskID", task);
        w.WriteEndObject();
    }
}

/// <summary>A task's progress and state after a progress report.</summary>
internal sealed class TaskReply(string desc, WheelTask rules, int task, long progress, long state) : WheelReply
{
    /// <summary>The only kind of task reward: free draws.</summary>
    public const int FreeDrawReward = 1;

    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("desc", desc);
        w.WriteNumber("goalNum", rules.Goal);
        w.WriteNumber("rewardType", FreeDrawReward);
        w.WriteNumber("rewardNum", rules.FreeDraws);
        w.WriteNumber("taskID", task);
        w.WriteNumber("finishNum", progress);
        w.WriteNumber("state", state);
        w.WriteEndObject();
    }
}
