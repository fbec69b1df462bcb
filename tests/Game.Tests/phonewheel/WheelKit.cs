using System.Numerics;
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;
using PhoneWheel;
using PhoneWheel.Net;

namespace BlockPuzzle.Game.Tests.phonewheel;

/// <summary>
/// The prize wheel as the game builds it (button, window, controller, transport) on a canvas with the toast, in a
/// fresh world stepped at 60 frames per second; network results land at a fixed frame. A stand-in server answers
/// on a loopback port of its own. Every toast is recorded (and cleared at once, so none is dropped).
/// </summary>
public sealed class WheelKit : IDisposable
{
    public const float Frame = 1f / 60f;
    public const long UserId = 9_000_000_001;

    public readonly World World;
    public readonly Canvas Canvas;
    public readonly TipsManager Tips;
    public readonly PhoneWheelScene Wheel;
    public readonly WheelServerStub Server;
    public readonly List<string> Toasts = new();
    public readonly List<(LogKind Kind, string Message)> Lines = new();
    readonly TestHost _host;
    readonly bool _ownsServer;

    static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <param name="localNow">Fixes the local date and time the game sees (it then advances with the world's clock).</param>
    public WheelKit(string lang = "en", IPreferenceStore prefs = null, DateTime? localNow = null, WheelServerStub server = null)
    {
        _host = new TestHost("wheel", seed: 3, lang: lang);
        World = _host.World;
        if (prefs != null) Preferences.Store = prefs;
        GameResources.Register();
        if (localNow is { } now) WallClock.Simulate(World, DateTime.SpecifyKind(now, DateTimeKind.Local).ToUniversalTime());
        Log.ResetHooks();
        Log.MessageReceived += (m, _, k) => { lock (Lines) Lines.Add((k, m)); };
        World.Screen.Width = 1080;
        World.Screen.Height = 1920;

        var root = new SceneObject("Canvas");
        root.SetActive(false);
        Canvas = root.AddComponent<Canvas>();
        var page = new SceneObject("GamePage", root);
        page.AddComponent<Rect>().Stretch();
        Tips = BuildToast(root);
        Wheel = PhoneWheelWindowBuilder.Build(root, page);
        root.SetActive(true);

        _ownsServer = server == null;
        Server = server ?? new WheelServerStub();
        Step();
    }

    static TipsManager BuildToast(SceneObject root)
    {
        var box = new SceneObject("TipsBox", root);
        var image = box.AddComponent<Image>();
        image.Rect.Centre(new Vector2(900, 100));
        var textObject = new SceneObject("TipsText", box);
        var text = textObject.AddComponent<Text>();
        text.FontSize = 46;
        box.SetActive(false);
        var tips = root.AddComponent<TipsManager>();
        tips._tips = text;
        tips._tipsFather = image;
        return tips;
    }

    public PhoneWheelManager Manager => Wheel.Manager;
    public WheelWindow Window => Wheel.Window;

    /// <summary>One frame, after the network work asked for so far has finished.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BackgroundWork.WaitAll(TimeSpan.FromSeconds(15));
            World.Step(Frame);
            World.EndFrame();
            CaptureToast();
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Steps until the condition holds; false when it did not within the given game seconds.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 20)
    {
        for (int i = 0; i < maxSeconds / Frame; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    void CaptureToast()
    {
        var tips = Tips;
        if (tips == null || !tips._tipIsPlaying) return;
        Toasts.Add(tips._tips.Content);
        tips._tipsFather.KillTweens();
        tips._tips.KillTweens();
        tips._tipsFather.SceneObject.SetActive(false);
        tips._tipIsPlaying = false;
    }

    public bool Logged(LogKind kind, string text) { lock (Lines) return Lines.Any(l => l.Kind == kind && l.Message.Contains(text)); }

    /// <summary>The JSON of a record by its fields, as the server writes it.</summary>
    public static string Json(object record) => JsonSerializer.Serialize(record, record.GetType(), Fields);

    /// <summary>An information reply: 8 segments (the eighth without a prize), 7 days, the given tasks.</summary>
    public static PhoneWheelGCData_Draw_Info_List Info(int free = 2, int paid = 3, int reward = 40, int total = 100, int signCount = 1,
        bool signed = false, params DrawTaskTemplate[] tasks) => new()
    {
        freeDrawNum = free, surplusDrawNum = paid, rewardNum = reward, totalRewardNum = total, totalSignCount = signCount, isSign = signed,
        tip = "", phoneModel = "Nova X12",
        drawTemplate = Enumerable.Range(1, 8).Select(i => new DrawTemplate { id = i, bonusNum = i == 8 ? 0 : i, desc = i == 8 ? "Thanks" : "x" + i }).ToArray(),
        signTemplate = Enumerable.Range(1, 7).Select(i => new SignTemplate { id = i, rewardNum = i }).ToArray(),
        taskTemplate = tasks,
    };

    public static DrawTaskTemplate Task(int id, TaskState state = TaskState.FIRST_STATE, int finish = 0, int goal = 3) => new()
    {
        taskID = id, state = state, finishNum = finish, goalNum = goal, desc = "Task " + id, icon = id == 1 ? "task_video" : "task_red",
    };

    /// <summary>Starts the wheel against the stand-in server, which answers the information request with info.</summary>
    public void Start(PhoneWheelGCData_Draw_Info_List info)
    {
        Server.Reply("/draw/info/list", Json(info));
        Manager.Init(UserId, Server.BaseUrl);
        if (!StepUntil(() => Manager.isInit, 5)) throw new TimeoutException("no information reply");
        Step();
    }

    /// <summary>Opens the window with the wheel button and lets the opening finish.</summary>
    public void Open()
    {
        Tap(Wheel.WheelButton);
        Seconds(0.4f);
    }

    /// <summary>Presses on a widget, holds a few frames and releases there, as a finger would.</summary>
    public void Tap(Component c, int holdFrames = 3)
    {
        var b = c.GetComponent<Rect>().ScreenBounds();
        var at = new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
        World.Input.SetPointer(at, true);
        Step(holdFrames);
        World.Input.SetPointer(at, false);
        Step();
    }

    public void Dispose()
    {
        if (_ownsServer) Server.Dispose();
        _host.Dispose();
    }
}
