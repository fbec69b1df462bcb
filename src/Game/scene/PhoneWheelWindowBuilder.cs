/*
 * Assembles the prize wheel's object tree in code and wires it to the components that run it.
 * Build passes one PhoneWheelScene through the stages: the button stage, the window stage and,
 * inside that, the popup stage each store their buttons in it, and Build adds the managers and the
 * window at the end. Siblings are drawn in the order they are made, so the order of the calls is
 * also the layering. The caller keeps the canvas inactive until Build has returned, so the fields
 * are bound before the components under it come to life. The short helpers at the end hold the
 * conventions for placing, text sizes and string keys that the other methods rely on.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using PhoneWheel;
using PhoneWheel.I18;
using PhoneWheel.Net;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// Builds the prize wheel: its network objects, the wheel button with its badge on the game page, and the wheel
/// window (title, prize and fragments, the wheel, the counters, the sign-in row, the tasks, the popups). The layout
/// reads top to bottom like the window; the binding step at the end sets the fields the wheel's classes read.
/// Static words come from the wheel's string table by key; the window's classes fill in the rest.
/// </summary>
public static class PhoneWheelWindowBuilder
{
    /// <summary>
    /// The arrays and loops follow these counts, but some layout numbers do not. The day cards are
    /// centred on index 3, which suits seven days, and the task rows start at 1460 and step by 128,
    /// so a third row would be centred at 1716.
    /// </summary>
    public const int Segments = 8, Days = 7, Tasks = 2;
    /// <summary>Centre of the wheel below the window's top edge, and its segments' radius (canvas units).</summary>
    public const float WheelY = 690, SegmentRadius = WheelArt.Radius, RimWidth = 50;

    /// <summary>
    /// Read by segment number modulo the list's length, so it must not be empty. With eight
    /// segments no two neighbours share a colour, the last (violet) and the first (rose) included.
    /// A ninth segment would wrap round to rose and stand beside the rose of segment 0.
    /// </summary>
    static readonly Color[] SegmentColours =
        { WheelArt.Rose, WheelArt.Cream, WheelArt.Tangerine, WheelArt.Cream, WheelArt.Rose, WheelArt.Cream, WheelArt.Tangerine, WheelArt.Violet };

    /// <summary>
    /// Call it while canvasRoot is still inactive. The window and the controller go under
    /// canvasRoot, but the wheel button goes on gamePage, so the game page must exist first. The
    /// result gives the caller the same button objects that the window and the controller were
    /// bound to.
    /// </summary>
    public static PhoneWheelScene Build(SceneObject canvasRoot, SceneObject gamePage)
    {
        // Filled in piece by piece: BuildWheelButton sets the button and badge, BuildWindow the
        // window's own buttons, BuildPopups the popups' buttons and form inputs. It is complete
        // when Build returns, so a stage should not read what a later one sets.
        var s = new PhoneWheelScene();

        // The transport lives for the run: the base manager is created before the front end that starts it.
        var netObject = new SceneObject("PhoneWheelNetWorkManager");
        // The object gets no parent, so it stands outside the canvas: its components do not wait
        // for the canvas to be switched on, nor stop when the window is hidden.
        s.BaseNet = netObject.AddComponent<PhoneWheelBaseNetworkManager>();
        s.Net = netObject.AddComponent<PhoneWheelNetWorkManager>();

        var layer = Node(canvasRoot, "PhoneWheelLayer").Stretch();
        BuildWheelButton(gamePage, s);
        var window = BuildWindow(layer.SceneObject, s);

        // A sibling of the window's root, not its child. The root is switched off at the end of
        // BuildWindow, and a controller beneath it would be switched off with it and could not
        // open it.
        var managerObject = new SceneObject("PhoneWheelManager", layer.SceneObject);
        var manager = managerObject.AddComponent<PhoneWheelManager>();
        // The developer keys sit on the controller's object and are added just when the launch
        // options ask for them; otherwise the component does not exist.
        if (LaunchOptions.Current.DevKeys) managerObject.AddComponent<PhoneWheelDevKeys>();

        // Binding: what the controller reads.
        manager.PhoneWheelWindow = window;
        manager.WheelBtn = s.WheelButton;
        manager.redtips = s.Badge;
        s.Manager = manager;
        s.Window = window;
        return s;
    }

    // ---------------------------------------------------------------- the wheel button on the game page

    static void BuildWheelButton(SceneObject gamePage, PhoneWheelScene s)
    {
        var icon = Picture(gamePage, "WheelButton", WheelArt.MiniWheel, Color.White);
        // The offset counts from the page's top left corner with y pointing up, so (44, -168) puts
        // the icon's corner 44 units in and 168 down.
        icon.Rect.Place(Anchor.TopLeft, new Vector2(112, 112), new Vector2(44, -168));
        var glow = Decoration(icon.SceneObject, "Glow", WheelArt.Glow, WheelArt.Gold.WithAlpha(0.45f));
        glow.Rect.Centre(new Vector2(170, 170));
        glow.Transform.SetSiblingIndex(0);
        var button = icon.SceneObject.AddComponent<Button>();
        Pulse(icon.SceneObject, 1.06f, 0.9f);

        // The badge wiggles about its own centre while something waits for the player.
        var badge = Decoration(icon.SceneObject, "RedTips", UiArt.Round, new Color(0.95f, 0.16f, 0.2f));
        badge.Rect.Place(Anchor.TopRight, new Vector2(46, 46), new Vector2(-8, -8), Anchor.Centre);
        var mark = WheelLabel(badge.SceneObject, "Mark", "!", 34, Color.White, bold: true);
        mark.Rect.Stretch(0, 2, 0, 0);
        badge.SceneObject.SetActive(false);

        icon.SceneObject.SetActive(false); // shown once the wheel's information arrived
        s.WheelButton = button;
        s.Badge = badge.SceneObject;
    }

    // ---------------------------------------------------------------- the window

    static WheelWindow BuildWindow(SceneObject layer, PhoneWheelScene s)
    {
        // Two nested nodes with separate jobs: the root carries the WheelWindow component and is
        // switched on and off as a whole, while WheelWindowObj holds the visible content and is
        // what gets scaled and faded.
        var root = Node(layer, "WheelWindow").Stretch();
        var window = root.SceneObject.AddComponent<WheelWindow>();
        var obj = Node(root.SceneObject, "WheelWindowObj").Stretch();
        // The content starts transparent and, on the next line, scaled to nothing in x and y.
        // Switching the root on is therefore not enough to show the window; the scale and the
        // alpha must both be raised as well.
        obj.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        obj.Transform.LocalScale = new Vector3(0, 0, 1);
        var page = obj.SceneObject;

        // The background has to be the page's first child, since what is made after it is drawn
        // over it.
        Backdrop(page);

        // Top: rules, title ribbon, close.
        var rules = PillButton(page, "RuleBtn", "RULEBTN", new Color(1f, 1f, 1f, 0.18f), new Vector2(150, 72), 34);
        // PillButton and RoundIcon place their button at the parent's centre, so each caller
        // places it again. This second call sets the size too, so the size given here must match
        // the one above.
        rules.GetComponent<Rect>().Place(Anchor.TopLeft, new Vector2(150, 72), new Vector2(28, -36));
        var close = RoundIcon(page, "CloseButton", UiArt.CloseIcon, new Color(1f, 1f, 1f, 0.2f), 92);
        close.GetComponent<Rect>().Place(Anchor.TopRight, new Vector2(92, 92), new Vector2(-28, -26));
        var ribbon = Decoration(page, "TitleRibbon", WheelArt.Ribbon, WheelArt.Crimson, sliced: true);
        Top(ribbon.Rect, new Vector2(640, 130), 0, 100);
        var title = Key(ribbon.SceneObject, "Title", "WHEELTITLE", 74, WheelArt.PaleGold, bold: true);
        title.Rect.Stretch(70, 30, 70, 8);

        // The prize: the phone, the fragments owned of those needed, the exchange.
        var prize = Decoration(page, "PrizeBar", UiArt.Box, new Color(0.2f, 0.02f, 0.08f, 0.55f), sliced: true);
        Top(prize.Rect, new Vector2(1000, 140), 0, 245);
        var phoneGlow = Picture(prize.SceneObject, "PhoneGlow", WheelArt.Glow, WheelArt.Gold.WithAlpha(0.5f));
        Left(phoneGlow.Rect, new Vector2(170, 170), -10, 0);
        var phone = Picture(prize.SceneObject, "Phone", WheelArt.Phone, Color.White);
        Left(phone.Rect, new Vector2(120, 120), 16, 0);
        var prizeLine = Key(prize.SceneObject, "PrizeLine", "PHONEPRIZE", 30, WheelArt.Cream.WithAlpha(0.85f));
        prizeLine.Alignment = TextAlign.MiddleLeft;
        Left(prizeLine.Rect, new Vector2(560, 44), 150, 38);
        var phoneModel = WheelLabel(prize.SceneObject, "PhoneModel", "", 40, WheelArt.Gold, bold: true);
        phoneModel.Alignment = TextAlign.MiddleLeft;
        Left(phoneModel.Rect, new Vector2(360, 52), 150, -6);
        var bar = Decoration(prize.SceneObject, "ProgressBar", UiArt.Box, new Color(0, 0, 0, 0.45f), sliced: true);
        Left(bar.Rect, new Vector2(480, 32), 150, -46);
        var fill = Decoration(bar.SceneObject, "Progress", UiArt.White, WheelArt.Gold);
        // Inset by 4 on each side, the fill is 472 by 24 inside its 480 by 32 track. FillAmount
        // runs from 0 to 1 and shows that share from one end, so the bar can advance without its
        // rectangle being resized.
        fill.Rect.Stretch(4, 4, 4, 4);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var rewardNum = WheelLabel(prize.SceneObject, "RewardNum", "0/100", 32, WheelArt.PaleGold, bold: true);
        rewardNum.Alignment = TextAlign.MiddleLeft;
        // The track starts at 150 and is 480 wide, so it ends at 630; the count begins 12 units
        // after it at 642. Change the track's width and this number has to move with it.
        Left(rewardNum.Rect, new Vector2(150, 44), 642, -46);
        var exchange = PillButton(prize.SceneObject, "ExchangeButton", "EXCHANGE", UiArt.Orange, new Vector2(190, 96), 42);
        exchange.GetComponent<Rect>().Place(Anchor.Right, new Vector2(190, 96), new Vector2(-22, 0));

        // The wheel, with the spin button at its centre.
        var wheel = BuildWheel(page, window, s);

        // Below the wheel: free draws (or the video invitation) and paid draws left.
        var drawNum = CounterPill(page, "DrawNum", -250, WheelY + SegmentRadius + RimWidth + 50);
        var surplus = CounterPill(page, "SurplusDrawNum", 250, WheelY + SegmentRadius + RimWidth + 50);

        // The daily sign-in row.
        var signPanel = Decoration(page, "SignPanel", UiArt.Panel, new Color(0.2f, 0.02f, 0.1f, 0.5f), sliced: true);
        // A centre of 1272 and a height of 250 cover 1147 to 1397, and the first task row begins
        // at 1401. These numbers are fixed while the pills above follow the wheel's radius, so a
        // larger wheel pushes the pills down towards this panel but does not move it.
        Top(signPanel.Rect, new Vector2(1010, 250), 0, 1272);
        var signTitle = Key(signPanel.SceneObject, "SignTitle", "SIGNTITLE", 38, WheelArt.Gold, bold: true);
        signTitle.Alignment = TextAlign.MiddleLeft;
        signTitle.Rect.Place(Anchor.TopLeft, new Vector2(500, 60), new Vector2(34, -12));
        var signButton = PillButton(signPanel.SceneObject, "SignBtn", "SIGNBTN", UiArt.Orange, new Vector2(190, 64), 34);
        signButton.GetComponent<Rect>().Place(Anchor.TopRight, new Vector2(190, 64), new Vector2(-22, -10));
        var days = new WheelMissionItem[Days];
        for (int i = 0; i < Days; i++) days[i] = Day(signPanel.SceneObject, i);

        // The tasks.
        var tasks = new WheelTaskItem[Tasks];
        // Rows are 118 high and 128 apart, which leaves 10 units between them: the first covers
        // 1401 to 1519, the second 1529 to 1647.
        for (int i = 0; i < Tasks; i++) tasks[i] = Task(page, i, 1460 + i * 128);

        // Made last so that the popups lie over the wheel, the sign-in row and the tasks.
        var popups = BuildPopups(page, window, s);

        // Binding: what the window reads.
        window.WheelWindowObj = page;
        window.StartWheel = wheel.Spin;
        window.nodes = wheel.Nodes;
        window.blackWheeClose = close;
        window.RuleBtn = rules;
        window.PhoneModel = phoneModel;
        window.rewardNumText = rewardNum;
        window.Progress = fill;
        window.ExchangePhoneButton = exchange;
        // These two are the texts inside the pills, not the pills, because CounterPill returns its
        // text.
        window.drawNumText = drawNum;
        window.surplusDrawNumText = surplus;
        window.SignBtn = signButton;
        window.MissionItems = days;
        window.WheelTaskItems = tasks;
        popups.Bind(window);
        root.SceneObject.SetActive(false); // the wheel button opens it

        s.Spin = wheel.Spin;
        s.Close = close;
        s.Rules = rules;
        s.Exchange = exchange;
        s.Sign = signButton;
        // Copied after Task has set each item's Receive. Index i here is the claim button of
        // window.WheelTaskItems[i].
        s.TaskReceive = tasks.Select(t => t.Receive).ToArray();
        return window;
    }

    /// <summary>A festive page: deep red gradient, a warm glow behind the wheel, a scatter of gold sparkles.</summary>
    static void Backdrop(SceneObject page)
    {
        var bg = Picture(page, "Background", Gradient, Color.White);
        bg.Rect.Stretch();
        var glow = Decoration(page, "WheelGlow", WheelArt.Glow, new Color(1f, 0.55f, 0.3f, 0.55f));
        Top(glow.Rect, new Vector2(1300, 1300), 0, WheelY);
        // The fixed seed repeats the same series of numbers, and each star takes five in turn:
        // alpha, size, x, y and rotation. One more or one fewer draw in the loop changes the rest
        // of that star and the stars after it.
        var random = new Random(11); // the same sparkles every run; not part of play
        for (int i = 0; i < 22; i++)
        {
            var star = Decoration(page, "Sparkle" + i, UiArt.StarShape, WheelArt.Gold.WithAlpha(0.25f + (float)random.NextDouble() * 0.35f));
            float size = 16 + (float)random.NextDouble() * 26;
            // The centres fall between -520 and 520 across, inside the 540 on either side of the
            // middle of a 1080-wide canvas, and between 150 and 1700 down. Sizes run from 16 to
            // just under 42.
            Top(star.Rect, new Vector2(size, size), -520 + (float)random.NextDouble() * 1040, 150 + (float)random.NextDouble() * 1550);
            star.Transform.LocalRotation = (float)random.NextDouble() * 72;
        }
    }

    /// <summary>
    /// Made on first use and then kept in a static field, so a later Build shares the sprite
    /// instead of drawing the gradient again.
    /// </summary>
    static Sprite _gradient;
    static Sprite Gradient => _gradient ??= new Sprite(PictureMaker.Gradient(8, 256, new Color(0.74f, 0.12f, 0.22f), new Color(0.32f, 0.03f, 0.16f), name: "wheel_background"), "wheel_background");

    // ---------------------------------------------------------------- the wheel

    sealed class WheelParts
    {
        /// <summary>
        /// Clockwise from the top, so index k is the segment turned by k eighths. WheelWindow
        /// receives this same array as nodes.
        /// </summary>
        public WheelItem[] Nodes;
        public Button Spin;
    }

    /// <summary>
    /// Builds the wheel from back to front: shadow, base disc, segments, rim, bulbs, spin button.
    /// The rim comes after the segments so that it covers their outer edge. The window is passed in
    /// so that the bulbs can follow its spinning state.
    /// </summary>
    static WheelParts BuildWheel(SceneObject page, WheelWindow window, PhoneWheelScene s)
    {
        float outer = SegmentRadius + RimWidth;
        var wheel = Node(page, "Wheel");
        Top(wheel, new Vector2(outer * 2, outer * 2), 0, WheelY);
        var shadow = Decoration(wheel.SceneObject, "Shadow", WheelArt.Disc, new Color(0.15f, 0, 0.05f, 0.45f));
        shadow.Rect.Centre(new Vector2(outer * 2 + 10, outer * 2 + 10), new Vector2(0, -16));
        var baseDisc = Decoration(wheel.SceneObject, "Base", WheelArt.Disc, WheelArt.Wine);
        // Four units wider than the segments all round, so wine shows at their edge instead of the
        // shadow.
        baseDisc.Rect.Centre(new Vector2(SegmentRadius * 2 + 8, SegmentRadius * 2 + 8));

        var nodes = new WheelItem[Segments];
        // One wedge and one highlight picture, drawn for this number of segments, serve every
        // segment; the tint and the rotation make the difference.
        var wedge = WheelArt.Wedge(Segments);
        var highlight = WheelArt.Highlight(Segments);
        for (int k = 0; k < Segments; k++)
        {
            // Segment k points at k eighths of a turn clockwise from the top; its tip is the wheel's centre.
            var segment = Decoration(wheel.SceneObject, "Segment" + k, wedge, SegmentColours[k % SegmentColours.Length]);
            // The last argument puts the pivot at the bottom edge, which is the wedge's tip, and
            // the offset of zero puts that tip on the wheel's centre. The rotation below therefore
            // swings the segment round the centre; with a pivot in its middle it would turn on the
            // spot.
            segment.Rect.Place(Anchor.Centre, new Vector2(WheelArt.WedgeWidth(Segments), SegmentRadius), Vector2.Zero, Anchor.Bottom);
            // Negative angles turn clockwise. With eight segments the step is 45 degrees, so k = 2
            // gives -90 and points right, and k = 6 gives -270 and points left.
            segment.Transform.LocalRotation = -360f / Segments * k;
            var item = segment.SceneObject.AddComponent<WheelItem>();
            // The highlight lies over the segment's colour and under its picture and label.
            var glow = Decoration(segment.SceneObject, "Selection", highlight, new Color(1f, 0.86f, 0.18f, 1f));
            glow.Rect.Stretch();
            // Only the highlight image is disabled; its object stays active, and item.Selection
            // below gives the WheelItem the image to turn on.
            glow.Enabled = false;

            var picture = Decoration(segment.SceneObject, "Item", WheelArt.Clover, Color.White);
            // Measured from the tip: the picture's centre lies at 60% of the radius and the
            // label's at 86%, nearer the rim where the wedge is wider. Both are children of the
            // segment and turn with it.
            picture.Rect.Place(Anchor.Bottom, new Vector2(100, 100), new Vector2(0, SegmentRadius * 0.6f), Anchor.Centre);
            // Dark words on the warm segments (they stay readable when lit), white on the violet one.
            bool dark = SegmentColours[k % SegmentColours.Length] != WheelArt.Violet;
            var label = WheelLabel(segment.SceneObject, "Describe", "", 32, dark ? WheelArt.DeepRed : Color.White, bold: true);
            label.Rect.Place(Anchor.Bottom, new Vector2(190, 52), new Vector2(0, SegmentRadius * 0.86f), Anchor.Centre);
            label.WordWrap = false;


            item.Item = picture;
            // The picture made above starts as the clover, the first entry here, so the segment
            // has a valid picture before anything sets its reward.
            item.Items = new[] { WheelArt.Clover, WheelArt.Fragment(chinese: true), WheelArt.Fragment(chinese: false) };
            item.Selection = glow;
            item.describe = label;
            nodes[k] = item;
        }

        // The picture is asked for in whole units, so a fractional diameter is cut down; the
        // Stretch below still makes it cover the whole wheel node.
        var rim = Decoration(wheel.SceneObject, "Rim", WheelArt.Rim((int)(outer * 2), RimWidth), Color.White);
        rim.Rect.Stretch();
        // Keep this even. MarqueeLights lights every other bulb by index, so with an odd count the
        // last bulb and the first, which are neighbours on the ring, would light together.
        const int bulbCount = 16;
        var bulbs = new Image[bulbCount];
        for (int i = 0; i < bulbCount; i++)
        {
            // Sine gives x and cosine gives y, so bulb 0 is at the top and the numbers run
            // clockwise. Bulb 4 has a = pi / 2 and sits at (r, 0), on the right. The radius r runs
            // through the middle of the rim, 25 units outside the segments.
            float a = MathF.PI * 2 * i / bulbCount;
            float r = SegmentRadius + RimWidth * 0.5f;
            var bulb = Decoration(wheel.SceneObject, "Bulb" + i, WheelArt.Bulb, Color.White);
            bulb.Rect.Centre(new Vector2(26, 26), new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r));
            bulbs[i] = bulb;
        }
        var lights = wheel.SceneObject.AddComponent<MarqueeLights>();
        lights.Bulbs = bulbs;
        // A function, not a copied value: MarqueeLights calls it on each update, so the bulbs
        // change from a beat of 0.5 s to 0.12 s as soon as isWheel becomes true, and back again
        // when it becomes false.
        lights.Fast = () => window.isWheel;

        // The spin button: a gold-ringed red disc.
        var ring = Decoration(wheel.SceneObject, "SpinRing", WheelArt.Disc, WheelArt.Gold);
        // The ring is 236 wide and the disc over it 208, which leaves a gold border of 14 units.
        ring.Rect.Centre(new Vector2(236, 236));
        var spinDisc = Picture(wheel.SceneObject, "SpinButton", UiArt.Round, WheelArt.Crimson);
        spinDisc.Rect.Centre(new Vector2(208, 208));
        var spin = spinDisc.SceneObject.AddComponent<Button>();
        var go = Key(spinDisc.SceneObject, "Label", "WHEELGO", 62, WheelArt.PaleGold, bold: true);
        go.Rect.Stretch(18, 30, 18, 30);
        go.WordWrap = false;
        Pulse(spinDisc.SceneObject, 1.04f, 0.7f);
        return new WheelParts { Nodes = nodes, Spin = spin };
    }

    /// <summary>
    /// The given name goes to the text, and the plate behind it is called name plus "Pill". The
    /// text starts empty and is returned for the window to fill; x and y are the plate's centre,
    /// measured as in Top.
    /// </summary>
    static Text CounterPill(SceneObject page, string name, float x, float y)
    {
        var pill = Decoration(page, name + "Pill", UiArt.Box, new Color(0.15f, 0.01f, 0.06f, 0.6f), sliced: true);
        Top(pill.Rect, new Vector2(480, 70), x, y);
        var text = WheelLabel(pill.SceneObject, name, "", 34, WheelArt.Cream, bold: true);
        text.Rect.Stretch(18, 4, 18, 4);
        text.WordWrap = false;
        return text;
    }

    // ---------------------------------------------------------------- sign-in days and tasks

    static WheelMissionItem Day(SceneObject panel, int i)
    {
        var card = Decoration(panel, "Day" + (i + 1), UiArt.Box, WheelArt.Cream.WithAlpha(0.95f), sliced: true);
        // Cards 128 wide at steps of 138 leave gaps of 10. Day index 0 lands at -414, index 3 at 0
        // and index 6 at 414, so the row spans 956 of the panel's 1010 units.
        card.Rect.Place(Anchor.Bottom, new Vector2(128, 164), new Vector2((i - 3) * 138, 16));
        var day = card.SceneObject.AddComponent<WheelMissionItem>();
        var select = Decoration(card.SceneObject, "Select", WheelArt.Frame, WheelArt.Gold, sliced: true);
        // Negative insets make the frame larger than the card by 8 on each side, which is still 2
        // short of the next card.
        select.Rect.Stretch(-8, -8, -8, -8);
        var selectGlow = Decoration(select.SceneObject, "Glow", WheelArt.Glow, WheelArt.Gold.WithAlpha(0.5f));
        selectGlow.Rect.Stretch(-30, -30, -30, -30);
        selectGlow.Transform.SetSiblingIndex(0);
        select.SceneObject.SetActive(false);
        var title = WheelLabel(card.SceneObject, "Title", "", 28, WheelArt.Crimson, bold: true);
        title.Rect.Place(Anchor.TopEdge, new Vector2(-8, 40), new Vector2(0, -6));
        var icon = Decoration(card.SceneObject, "Icon", WheelArt.Fragment(chinese: true), Color.White);
        icon.Rect.Centre(new Vector2(66, 66), new Vector2(0, 6));
        var describe = WheelLabel(card.SceneObject, "Describe", "", 24, WheelArt.DeepRed);
        describe.Rect.Place(Anchor.BottomEdge, new Vector2(-10, 50), new Vector2(0, 6));
        day.Title = title;
        day.Describe = describe;
        day.Select = select;
        return day;
    }

    /// <summary>
    /// Builds one task row, centred y below the page's top edge, and binds its parts to the
    /// WheelTaskItem. The row starts hidden with its claim button disabled, so neither can be used
    /// before the task's state has been set.
    /// </summary>
    static WheelTaskItem Task(SceneObject page, int i, float y)
    {
        var row = Decoration(page, "Task" + (i + 1), UiArt.Panel, WheelArt.Cream.WithAlpha(0.96f), sliced: true);
        Top(row.Rect, new Vector2(1010, 118), 0, y);
        var item = row.SceneObject.AddComponent<WheelTaskItem>();

        // The title: its picture on a pill that grows to hold the description written over it.
        var pill = Decoration(row.SceneObject, "TitleImage", UiArt.Box, WheelArt.Rose.WithAlpha(0.25f), sliced: true);
        pill.Rect.Place(Anchor.TopLeft, new Vector2(190, 58), new Vector2(22, -10));
        var icon = Decoration(pill.SceneObject, "Title", WheelArt.VideoTask, Color.White);
        icon.Rect.Place(Anchor.Left, new Vector2(64, 64), new Vector2(8, 0));
        var describe = WheelLabel(row.SceneObject, "Describe", "", 32, WheelArt.DeepRed, bold: true);
        describe.Alignment = TextAlign.MiddleLeft;
        // The pill is sized to the words, so the words must keep their size and stay on one line;
        // shrinking or wrapping them would defeat that.
        describe.BestFit = false;
        describe.WordWrap = false;
        // A child of the row, not of the pill, so it does not move when the pill grows. It starts
        // at 112, 18 units after the icon, which covers 30 to 94.
        describe.Rect.Place(Anchor.TopLeft, new Vector2(560, 58), new Vector2(22 + 90, -10));

        var bar = Decoration(row.SceneObject, "ProgressBar", UiArt.Box, new Color(0.45f, 0.1f, 0.15f, 0.25f), sliced: true);
        bar.Rect.Place(Anchor.BottomLeft, new Vector2(560, 26), new Vector2(30, 18));
        var fill = Decoration(bar.SceneObject, "Progress", UiArt.White, WheelArt.Tangerine);
        fill.Rect.Stretch(3, 3, 3, 3);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var progressText = WheelLabel(row.SceneObject, "ProgressText", "0/0", 30, WheelArt.DeepRed, bold: true);
        progressText.Alignment = TextAlign.MiddleLeft;
        progressText.Rect.Place(Anchor.BottomLeft, new Vector2(160, 40), new Vector2(606, 11));

        // Its words follow the task's state (the item sets them), so they are not a table label.
        var receive = PillButton(row.SceneObject, "Receive", null, UiArt.Orange, new Vector2(200, 80), 36);
        receive.GetComponent<Rect>().Place(Anchor.Right, new Vector2(200, 80), new Vector2(-22, 0));
        receive.Interactable = false;

        item.TitleImage = pill;
        item.Title = icon;
        item.Titles = new[] { WheelArt.VideoTask, WheelArt.RedPacketTask };
        item.Describe = describe;
        item.ProgressText = progressText;
        item.Progress = fill;
        item.Receive = receive;
        // The canvas is inactive while it is being built, so the search has to include inactive
        // objects to find the label that PillButton made.
        item.ReceiveLabel = receive.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        // From its left edge at 22, a pill of this width ends at 662, well before the claim
        // button, whose left edge is at 788.
        item.MaxTitleWidth = 640;
        row.SceneObject.SetActive(false);
        return item;
    }

    // ---------------------------------------------------------------- popups

    sealed class Popups
    {
        public SceneObject Backdrop, Rule, Got, Form, Content1, Content2;
        public Button BackdropButton, RuleClose, GotButton, Submit, Back;
        public Text Name, Number, Path;

        public void Bind(WheelWindow w)
        {
            w.popup = Backdrop;
            w.closePopup = BackdropButton;
            w.PhoneRule = Rule;
            w.CloseRulePopup = RuleClose;
            w.PhoneRewardGet = Got;
            w.PhoneRewardGetButton = GotButton;
            w.PhoneRewardCash = Form;
            w.PhoneRewardCashButton = Submit;
            w.Back = Back;
            w.CashContent1 = Content1;
            w.CashContent2 = Content2;
            w.Name = Name;
            w.Number = Number;
            w.Path = Path;
        }
    }

    /// <summary>
    /// Makes the backdrop first and the panels after it, so that each panel lies over the dim. The
    /// parts are collected in a Popups object, which BuildWindow then binds to the window; the
    /// buttons are also stored in s. Each popup starts inactive.
    /// </summary>
    static Popups BuildPopups(SceneObject page, WheelWindow window, PhoneWheelScene s)
    {
        var p = new Popups();

        // The shared backdrop: a tap on it closes the phone-received popup (not the rules).
        var backdrop = Picture(page, "Popup", UiArt.White, new Color(0.05f, 0, 0.03f, 0.65f));
        backdrop.Rect.Stretch();
        p.BackdropButton = backdrop.SceneObject.AddComponent<Button>();
        // White tint and no grey make a disabled backdrop button look like an enabled one, so the
        // dim does not change colour when taps on it are switched off.
        p.BackdropButton.DisabledTint = Color.White;
        p.BackdropButton.DisabledGrey = 0;
        backdrop.SceneObject.SetActive(false);
        p.Backdrop = backdrop.SceneObject;

        // Rules.
        var rule = PopupPanel(page, "PhoneRule", new Vector2(900, 1060));
        var ruleTitle = Key(rule, "Title", "RULETITLE", 60, WheelArt.Gold, bold: true);
        ruleTitle.Rect.Place(Anchor.Top, new Vector2(760, 100), new Vector2(0, -40));
        var ruleText = Key(rule, "Text", "RULETEXT", 36, WheelArt.Cream);
        ruleText.Alignment = TextAlign.UpperLeft;
        ruleText.LineSpacing = 1.25f;
        ruleText.Rect.Stretch(70, 70, 70, 170);
        p.RuleClose = RoundIcon(rule, "CloseRulePopup", UiArt.CloseIcon, new Color(1, 1, 1, 0.2f), 84);
        p.RuleClose.GetComponent<Rect>().Place(Anchor.TopRight, new Vector2(84, 84), new Vector2(-40, -40), Anchor.Centre);
        p.Rule = rule;

        // The phone received: enough fragments, on to the delivery form.
        var got = PopupPanel(page, "PhoneRewardGet", new Vector2(860, 820));
        var gotGlow = Picture(got, "Glow", WheelArt.Glow, WheelArt.Gold.WithAlpha(0.7f));
        gotGlow.Rect.Place(Anchor.Top, new Vector2(420, 420), new Vector2(0, 40));
        var gotPhone = Picture(got, "Phone", WheelArt.Phone, Color.White);
        gotPhone.Rect.Place(Anchor.Top, new Vector2(240, 240), new Vector2(0, -50));
        var gotTitle = Key(got, "Title", "GOTTITLE", 58, WheelArt.Gold, bold: true);
        gotTitle.Rect.Place(Anchor.Top, new Vector2(780, 90), new Vector2(0, -310));
        var gotText = Key(got, "Text", "GOTTEXT", 38, WheelArt.Cream);
        gotText.Rect.Place(Anchor.Top, new Vector2(740, 140), new Vector2(0, -410));
        p.GotButton = PillButton(got, "PhoneRewardGetButton", "GOTBTN", UiArt.Orange, new Vector2(520, 116), 44);
        p.GotButton.GetComponent<Rect>().Place(Anchor.Bottom, new Vector2(520, 116), new Vector2(0, 60));
        p.Got = got;

        // The delivery form over a dim that lets touches through; its panel holds them.
        var form = Decoration(page, "PhoneRewardCash", UiArt.White, new Color(0, 0, 0, 0));
        form.Rect.Stretch();
        // The form starts shrunk to nothing as well as inactive, like the other popups, so opening
        // it takes both switching it on and scaling it up.
        form.Transform.LocalScale = new Vector3(0, 0, 1);
        var content = Picture(form.SceneObject, "CashContent1", UiArt.Panel, WheelArt.Crimson, sliced: true);
        content.Rect.Centre(new Vector2(940, 1120), new Vector2(0, 60));
        var rim = Decoration(content.SceneObject, "Rim", WheelArt.Frame, WheelArt.Gold, sliced: true);
        rim.Rect.Stretch(10, 10, 10, 10);
        var formTitle = Key(content.SceneObject, "Title", "FORMTITLE", 58, WheelArt.Gold, bold: true);
        formTitle.Rect.Place(Anchor.Top, new Vector2(800, 100), new Vector2(0, -40));
        (s.NameInput, p.Name) = Field(content.SceneObject, "Name", "FORMNAME", 190, 20);
        (s.NumberInput, p.Number) = Field(content.SceneObject, "Number", "FORMPHONE", 380, 20);
        (s.AddressInput, p.Path) = Field(content.SceneObject, "Path", "FORMADDRESS", 570, 80);
        // The fields start at 190, 380 and 570 and are 158 high, so the last one ends at 728 and
        // this note at 770 clears it.
        var note = Key(content.SceneObject, "Note", "FORMNOTE", 30, WheelArt.Cream.WithAlpha(0.8f));
        note.Rect.Place(Anchor.Top, new Vector2(800, 70), new Vector2(0, -770));
        p.Back = PillButton(content.SceneObject, "Back", "FORMBACK", UiArt.Sky, new Vector2(320, 112), 44);
        p.Back.GetComponent<Rect>().Place(Anchor.Bottom, new Vector2(320, 112), new Vector2(-190, 70));
        p.Submit = PillButton(content.SceneObject, "PhoneRewardCashButton", "FORMSUBMIT", UiArt.Orange, new Vector2(320, 112), 44);
        p.Submit.GetComponent<Rect>().Place(Anchor.Bottom, new Vector2(320, 112), new Vector2(190, 70));
        var done = Picture(form.SceneObject, "CashContent2", UiArt.Panel, WheelArt.Crimson, sliced: true);
        done.Rect.Centre(new Vector2(860, 420));
        var doneText = Key(done.SceneObject, "Text", "FORMDONE", 44, WheelArt.Cream);
        doneText.Rect.Stretch(50, 50, 50, 50);
        // Hidden inside the form, so switching the form on shows CashContent1 alone until this
        // panel is switched on too.
        done.SceneObject.SetActive(false);
        form.SceneObject.SetActive(false);
        p.Form = form.SceneObject;
        p.Content1 = content.SceneObject;
        p.Content2 = done.SceneObject;

        s.PopupBackdrop = p.BackdropButton;
        s.RuleClose = p.RuleClose;
        s.GetPhone = p.GotButton;
        s.FormSubmit = p.Submit;
        s.FormBack = p.Back;
        return p;
    }

    /// <summary>A popup's panel: starts hidden, shrunk to nothing and transparent (it grows and fades in when opened).</summary>
    static SceneObject PopupPanel(SceneObject page, string name, Vector2 size)
    {
        var panel = Decoration(page, name, UiArt.Panel, WheelArt.Crimson.WithAlpha(0), sliced: true);
        panel.Rect.Centre(size);
        panel.Transform.LocalScale = new Vector3(0, 0, 1);
        var rim = Decoration(panel.SceneObject, "Rim", WheelArt.Frame, WheelArt.Gold, sliced: true);
        rim.Rect.Stretch(10, 10, 10, 10);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>A labelled one-line field of the delivery form; returns the field and the text it shows.</summary>
    static (TextInput, Text) Field(SceneObject parent, string name, string key, float top, int limit)
    {
        var label = Key(parent, name + "Label", key, 36, WheelArt.PaleGold, bold: true);
        label.Alignment = TextAlign.MiddleLeft;
        // The label is 56 high and the box starts 62 below top, which leaves 6 units between them;
        // the box is 96 high, so a field takes 158 units in all.
        label.Rect.Place(Anchor.Top, new Vector2(780, 56), new Vector2(0, -(top)));
        var box = Picture(parent, name + "Field", UiArt.Box, Color.White, sliced: true);
        box.Rect.Place(Anchor.Top, new Vector2(780, 96), new Vector2(0, -(top + 62)));
        var shown = WheelLabel(box.SceneObject, name, "", 40, WheelArt.Wine);
        shown.Alignment = TextAlign.MiddleLeft;
        // Typed text keeps its size of 40 however long it gets, instead of shrinking as the player
        // types.
        shown.BestFit = false;
        shown.Rect.Stretch(26, 6, 26, 6);
        var placeholder = Key(box.SceneObject, name + "Placeholder", key, 36, new Color(0.55f, 0.45f, 0.5f));
        placeholder.Alignment = TextAlign.MiddleLeft;
        // The same insets as the typed text, so the hint lies where the words will appear. It uses
        // the same string key as the label above the box.
        placeholder.Rect.Stretch(26, 6, 26, 6);
        var input = box.SceneObject.AddComponent<TextInput>();
        input.TextDisplay = shown;
        input.PlaceholderDisplay = placeholder;
        input.CharacterLimit = limit;
        // The caller keeps both: the input goes into PhoneWheelScene, and the shown text goes to
        // WheelWindow as Name, Number or Path.
        return (input, shown);
    }
    // ---------------------------------------------------------------- the wheel's own words and buttons

    /// <summary>A label of the kit that shrinks down to 16 units, the smallest the wheel's window uses.</summary>
    static Text WheelLabel(SceneObject parent, string name, string content, float size, Color color, bool bold = false)
    {
        var text = Label(parent, name, content, size, color, bold);
        // The smaller of the two, so the minimum never exceeds the size itself: 24 may shrink to
        // 16, while a label of size 12 would stay at 12.
        text.MinSize = Math.Min(size, 16);
        return text;
    }

    /// <summary>A label whose words come from the wheel's string table when it starts.</summary>
    static Text Key(SceneObject parent, string name, string key, float size, Color color, bool bold = false)
    {
        // The key itself is the first content and stands until the LocalizationLable replaces it.
        // That component is added to the text's own object.
        var text = WheelLabel(parent, name, key, size, color, bold);
        text.SceneObject.AddComponent<LocalizationLable>().key = key;
        return text;
    }

    /// <summary>A pill button with a one-line label from the string table (or none, for words set later).</summary>
    static Button PillButton(SceneObject parent, string name, string key, Color color, Vector2 size, float fontSize)
    {
        var image = Picture(parent, name, UiArt.ButtonShape, color, sliced: true);
        image.Rect.Centre(size);
        // Without a key the label starts empty and gets no LocalizationLable, so no table lookup
        // overwrites the words set later.
        var text = key != null ? Key(image.SceneObject, "Label", key, fontSize, Color.White, bold: true)
            : WheelLabel(image.SceneObject, "Label", "", fontSize, Color.White, bold: true);
        text.Rect.Stretch(16, 6, 16, 10);
        text.WordWrap = false;
        // Replaces the minimum of 16 from WheelLabel with 55% of the font size, rounded down: 34
        // gives 18 and 44 gives 24. It must come after the label is made, or WheelLabel's value
        // would win.
        text.MinSize = MathF.Floor(fontSize * 0.55f);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// The size is the button's width and height, and the icon is inset by a fifth. As with
    /// PillButton, callers place it again where it belongs.
    /// </summary>
    static Button RoundIcon(SceneObject parent, string name, Sprite icon, Color color, float size) =>
        RoundButton(parent, name, icon, color, size, iconInset: 0.2f);

    /// <summary>A fixed size whose centre lies x right of the middle and yFromTop below the parent's top edge.</summary>
    static void Top(Rect r, Vector2 size, float x, float yFromTop) => r.Place(Anchor.Top, size, new Vector2(x, -yFromTop), Anchor.Centre);

    /// <summary>A fixed size whose left edge lies x right of the parent's left edge, y above its middle.</summary>
    static void Left(Rect r, Vector2 size, float x, float y) => r.Place(Anchor.Left, size, new Vector2(x, y));
}
