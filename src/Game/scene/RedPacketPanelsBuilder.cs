/*
 * Assembles the red packet interface in one pass and ties it to a RedEnvelopeManager. Build adds
 * the manager to a new full-size layer, then runs one method per screen; these place widgets by
 * anchor and offset and leave references in a shared Parts object. Bind comes last, because it
 * copies those references to the manager and wires the buttons, and would pass on nulls for
 * anything not yet built. Fixed texts that differ between the two forms are registered in Parts
 * along the way. The caller gets the manager and the buttons back in a RedPacketScreens.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using vuko;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// Builds the red packets' layer: the entry on the game page, the dimming mask, the offer and opened panels, the
/// collect effect, the reminder, and the withdrawal panels (not enough, form, confirmation, record). The layout
/// reads top to bottom like the screen; <see cref="Bind"/> then hands the controller the objects it drives.
/// Labels are written in the domestic form; the controller rewrites the fixed ones for the overseas form.
/// </summary>
public static class RedPacketPanelsBuilder
{
    /// <summary>What the layout made, by the controller's names.</summary>
    sealed class Parts
    {
        /// <summary>
        /// References stay null until the section that makes the object has run. A new field
        /// therefore needs an assignment in its section and, if the manager is to use it, a line in
        /// Bind.
        /// </summary>
        public SceneObject Entry, GetCash, GetAD, CashRecordBtn, Mask;
        public Text CashNum;
        public SceneObject WaitOpen, WaitOpenClose;
        public Text WaitOpenDesc;
        public SceneObject HaveOpen, HaveOpenGetCashTitle;
        public Text CurrRedNum, AllRedNum, HaveOpenCashTips, HaveOpenTitle;
        /// <summary>
        /// The Image on the same object as WithdrawButton. The manager receives this image, not the
        /// button, so it can change the picture while the click is wired in Bind.
        /// </summary>
        public Image WithdrawImage;
        public SceneObject HaveOne, EffectObj;
        public Text EffectText;
        public Image EffectGlow;
        public SceneObject CashTips, FillInfo, SubInfo, CashRecord;
        public Text CashNoEnoughTips, FillInfoCashTips, AcountText, IdText, RecordID, RecordDate, RecordCashNum, RecordLimitTips;
        public TextInput NameInput, AcountInput, PhoneInput;
        public Text NameError, AcountError, PhoneError;
        /// <summary>
        /// Collected across the sections, with the domestic wording, the key and, where given, the
        /// English wording of each text. A label that is not added here is not rewritten through
        /// this list.
        /// </summary>
        public readonly List<RedPacketFormLabel> Labels = new();
        /// <summary>
        /// Holds three objects once the layout is done: the opened panel's subtitle, the balance
        /// caption and the form's phone row. The labels registered with a null key all lie inside
        /// them, so keep to that when adding another.
        /// </summary>
        public readonly List<SceneObject> DomesticOnly = new();
        public Button CashButton, PacketButton, RecordButton, OpenButton, OfferCloseButton, OpenedCloseButton, WithdrawButton;
        public Button TipsOkButton, SubmitButton, FormCloseButton, SubInfoOkButton, RecordCloseButton;
    }

    public static RedPacketScreens Build(SceneObject canvas, GamePage gamePage)
    {
        var layer = Node(canvas, "RedEnvelopeLayer").Stretch();
        // Added before any of its objects exist. Its references arrive in Bind, so nothing the
        // manager does on being added can rely on them.
        var manager = layer.SceneObject.AddComponent<RedEnvelopeManager>();
        var p = new Parts();

        // The entry goes under the game page and not under the layer, so switching the layer's
        // object on or off leaves the entry as it is.
        BuildEntry(gamePage.SceneObject, p);
        // Created ahead of the panels, so it comes before them among the layer's children and they
        // draw over it. A panel built earlier than the mask would be dimmed as well.
        var mask = Picture(layer.SceneObject, "Mask", UiArt.White, new Color(0.02f, 0.0f, 0.03f, 0.72f));
        mask.Rect.Stretch();
        p.Mask = mask.SceneObject;
        BuildOffer(layer.SceneObject, p);
        BuildOpened(layer.SceneObject, p);
        BuildEffect(layer.SceneObject, p);
        BuildReminder(layer.SceneObject, p);
        BuildNotEnough(layer.SceneObject, p);
        BuildForm(layer.SceneObject, p);
        BuildConfirmation(layer.SceneObject, p);
        BuildRecord(layer.SceneObject, p);

        // Must follow all the section methods: it reads the fields of Parts once, and what is put
        // there later does not reach the manager.
        Bind(manager, p);
        return new RedPacketScreens
        {
            Manager = manager, Cash = p.CashButton, Packet = p.PacketButton, Record = p.RecordButton, Open = p.OpenButton,
            OfferClose = p.OfferCloseButton, OpenedClose = p.OpenedCloseButton, Withdraw = p.WithdrawButton, TipsOk = p.TipsOkButton,
            Submit = p.SubmitButton, FormClose = p.FormCloseButton, SubInfoOk = p.SubInfoOkButton, RecordClose = p.RecordCloseButton,
        };
    }

    // ---------------------------------------------------------------- entry: under the best score, top left

    static void BuildEntry(SceneObject gamePage, Parts p)
    {
        // Bottom left, level with the rotate button: clear of the board, the offered pieces and the banner.
        var entry = Node(gamePage, "RedEnvelope");
        // The children share this 390 by 170 box and are placed from its left edge: the two
        // buttons cover 4 to 140, the balance 146 to 326 and the record button 330 to 394.
        // Widening one means shifting those after it.
        entry.Place(Anchor.BottomLeft, new Vector2(390, 170), new Vector2(28, 182));
        // Starts hidden, and its children with it, until the manager activates the object it holds
        // as RedEnvelope.
        entry.SceneObject.SetActive(false);
        p.Entry = entry.SceneObject;

        // The cash button: the balance view.
        var cash = Node(entry.SceneObject, "GetCash").Place(Anchor.Left, new Vector2(136, 166), new Vector2(4, 0));
        var cashGlow = Decoration(cash.SceneObject, "Glow", UiArt.Dot, RedPacketArt.Gold.WithAlpha(0.3f));
        // Negative insets push the glow 26 units past each side, so it measures 188 by 218 around
        // the 136 by 166 button.
        cashGlow.Rect.Stretch(-26, -26, -26, -26);
        var cashIcon = Picture(cash.SceneObject, "Packet", RedPacketArt.PacketIcon, Color.White);
        // 112 by 140 keeps the picture's ratio of 128 to 160, which is 0.8, as do the 120 by 150
        // icon below and the 200 by 250 reminder.
        cashIcon.Rect.Centre(new Vector2(112, 140), new Vector2(0, 8));
        var cashLabel = Pill(cash.SceneObject, "Label", "提现", "Withdraw", "tixian", p);
        // With its centre 16 units above the button's bottom edge and a height of 44, the pill
        // hangs 6 units below the button.
        cashLabel.Rect.Place(Anchor.Bottom, new Vector2(116, 44), new Vector2(0, 16), pivot: Anchor.Centre);
        p.GetCash = cash.SceneObject;
        p.CashButton = cash.SceneObject.AddComponent<Button>();

        // The packet button: a packet waits. Its "Icon" wobbles.
        var ad = Node(entry.SceneObject, "GetAD").Place(Anchor.Left, new Vector2(136, 166), new Vector2(4, 0));
        var adRays = Decoration(ad.SceneObject, "Rays", RedPacketArt.Rays, RedPacketArt.Gold.WithAlpha(0.75f));
        adRays.Rect.Stretch(-60, -60, -60, -60);
        Spin(adRays.SceneObject, 6f);
        var adIcon = Picture(ad.SceneObject, "Icon", RedPacketArt.PacketIcon, Color.White);
        adIcon.Rect.Centre(new Vector2(120, 150));
        var badge = Decoration(adIcon.SceneObject, "Badge", UiArt.Round, new Color(1f, 0.86f, 0.2f));
        // The offset counts from the icon's centre and puts the badge near the upper right corner,
        // which is at (60, 75). As the icon's child it moves along when the icon wobbles.
        badge.Rect.Centre(new Vector2(46, 46), new Vector2(50, 64));
        var bang = Label(badge.SceneObject, "Mark", "!", 36, RedPacketArt.DeepRed, bold: true);
        bang.Rect.Stretch();
        // GetAD fills the same rectangle as GetCash, so showing both would lay one over the other.
        // The manager gets them as two separate objects that it can switch one against the other.
        p.GetAD = ad.SceneObject;
        p.PacketButton = ad.SceneObject.AddComponent<Button>();

        // The balance beside the button, and the last withdrawal at its end.
        var pill = Decoration(entry.SceneObject, "Balance", UiArt.Box, new Color(0.12f, 0.04f, 0.08f, 0.72f), sliced: true);
        pill.Rect.Place(Anchor.Left, new Vector2(180, 68), new Vector2(146, -4));
        var coin = Decoration(pill.SceneObject, "Coin", RedPacketArt.Coin, Color.White);
        // The centre pivot at x = 8 makes the coin stick out of the pill, from -14 to 30. The
        // number's left inset of 34 keeps it 4 units clear of the coin.
        coin.Rect.Place(Anchor.Left, new Vector2(44, 44), new Vector2(8, 0), pivot: Anchor.Centre);
        p.CashNum = Label(pill.SceneObject, "CashNum", "0元", 40, RedPacketArt.Gold, bold: true);
        // The balance has to stay on one line, in the 180 - 34 - 8 = 138 units that the insets
        // leave.
        p.CashNum.WordWrap = false;
        p.CashNum.Rect.Stretch(34, 2, 8, 2);
        var record = RoundButton(entry.SceneObject, "CashRecordBtn", RedPacketArt.RecordIcon, UiArt.Sky, 64);
        RectOf(record).Place(Anchor.Left, new Vector2(64, 64), new Vector2(362, -4), pivot: Anchor.Centre);
        p.CashRecordBtn = record.SceneObject;
        p.RecordButton = record;
    }

    // ---------------------------------------------------------------- offer: the closed packet

    static void BuildOffer(SceneObject layer, Parts p)
    {
        // Twice the envelope picture's 340 by 460, so the body keeps its shape. Children are added
        // from back to front: burst, envelope, flap, sparkles, then the text and the buttons.
        var panel = Node(layer, "WaitOpen").Centre(new Vector2(680, 920), new Vector2(0, 40));
        p.WaitOpen = panel.SceneObject;
        Burst(panel.SceneObject, 1250, new Vector2(0, 60));

        var body = Picture(panel.SceneObject, "Envelope", RedPacketArt.Envelope, Color.White);
        body.Rect.Stretch();
        var flap = Decoration(panel.SceneObject, "Flap", RedPacketArt.Flap, Color.White);
        // The flap picture is 210 high where the envelope's is 460, both 340 wide, so in a panel
        // 920 high it gets 920 * 210 / 460 = 420. A width of 0 adds nothing to the stretched edge,
        // which gives 680. Both pictures are thus scaled by 2 and their outlines meet; a new panel
        // height has to be entered here too.
        flap.Rect.Place(Anchor.TopEdge, new Vector2(0, 920 * 210 / 460f));
        Sparkles(panel.SceneObject, new[] { new Vector2(-250, 380), new Vector2(240, 300), new Vector2(-220, -330), new Vector2(260, -260) });

        p.WaitOpenDesc = Label(panel.SceneObject, "WaitOpenDesc", "", 50, RedPacketArt.Cream);
        // Keeps the size at 50 whatever the wording. The box below runs from 70 to 370 units under
        // the panel's top, just above the open button, whose upper edge is at 460 + 40 - 125 =
        // 375.
        p.WaitOpenDesc.BestFit = false;
        p.WaitOpenDesc.Rect.Place(Anchor.Top, new Vector2(600, 300), new Vector2(0, -70));

        // The open button: a gold coin on the flap's edge.
        var open = Picture(panel.SceneObject, "OpenButton", RedPacketArt.Coin, Color.White);
        open.Rect.Centre(new Vector2(250, 250), new Vector2(0, -40));
        var openLabel = Label(open.SceneObject, "Label", "開", 120, RedPacketArt.Brown, bold: true);
        openLabel.WordWrap = false; // "Claim" overseas shrinks to fit
        openLabel.Rect.Stretch(34, 20, 34, 26);
        p.Labels.Add(new RedPacketFormLabel(openLabel, "開", "lingqu", "Open"));
        // The one button that Bind hands to the manager without giving it a click action. An
        // action added there would come on top of the one the controller wires.
        p.OpenButton = open.SceneObject.AddComponent<Button>();

        var note = Label(panel.SceneObject, "Note", "现金红包 · 可提现", 40, RedPacketArt.Peach.WithAlpha(0.85f));
        note.Rect.Place(Anchor.Bottom, new Vector2(560, 70), new Vector2(0, 120));
        p.Labels.Add(new RedPacketFormLabel(note, "现金红包 · 可提现", "hongbaoTitle", "Cash red packet · withdrawable"));

        var close = RoundButton(panel.SceneObject, "WaitOpenClose", UiArt.CloseIcon, new Color(1f, 1f, 1f, 0.28f), 96);
        // The button's centre lies 10 units right of the panel's corner and 70 above it. With a
        // half height of 48, its lower edge is 22 units above the envelope, so it does not cover
        // the picture.
        RectOf(close).Place(Anchor.TopRight, new Vector2(96, 96), new Vector2(10, 70), pivot: Anchor.Centre);
        p.WaitOpenClose = close.SceneObject;
        p.OfferCloseButton = close;
    }

    // ---------------------------------------------------------------- opened: the amount and the balance

    static void BuildOpened(SceneObject layer, Parts p)
    {
        // The texts are children of this panel, not of the card, and are placed from the panel's
        // centre. The card covers y from 60 to 470 and carries the title, the subtitle and the
        // amount; the tips line and the withdraw button lie on the envelope below it. Moving the
        // card means moving those three texts too.
        var panel = Node(layer, "HaveOpen").Centre(new Vector2(700, 1080), new Vector2(0, 20));
        p.HaveOpen = panel.SceneObject;
        Burst(panel.SceneObject, 1300, new Vector2(0, 280));

        var body = Picture(panel.SceneObject, "Envelope", RedPacketArt.Envelope, Color.White);
        body.Rect.Stretch();
        // The letter that came out of the envelope: the amount sits on it.
        var card = Decoration(panel.SceneObject, "Card", UiArt.Panel, RedPacketArt.Cream, sliced: true);
        card.Rect.Centre(new Vector2(600, 410), new Vector2(0, 265));
        Sparkles(panel.SceneObject, new[] { new Vector2(-270, 480), new Vector2(280, 420), new Vector2(-290, -420), new Vector2(270, -480) });

        p.HaveOpenTitle = Label(panel.SceneObject, "HaveOpenTitle", "恭喜获得", 60, RedPacketArt.Red, bold: true);
        p.HaveOpenTitle.Rect.Centre(new Vector2(560, 80), new Vector2(0, 420));
        p.Labels.Add(new RedPacketFormLabel(p.HaveOpenTitle, "恭喜获得", "hongbaoTitle", "You got"));
        var subtitle = Label(panel.SceneObject, "HaveOpenGetCashTitle", "已存入红包余额", 36, RedPacketArt.Brown.WithAlpha(0.75f));
        subtitle.Rect.Centre(new Vector2(560, 50), new Vector2(0, 364));
        p.Labels.Add(new RedPacketFormLabel(subtitle, "已存入红包余额", "yicunru", "Added to your red-packet balance"));
        p.HaveOpenGetCashTitle = subtitle.SceneObject;
        p.DomesticOnly.Add(subtitle.SceneObject); // overseas the balance line takes its place

        p.CurrRedNum = Label(panel.SceneObject, "CurrRedNum", "", 150, RedPacketArt.Red, bold: true);
        p.CurrRedNum.WordWrap = false;
        // One line has to hold the amount, so a long number may shrink from 150, but not below 60.
        p.CurrRedNum.MinSize = 60;
        p.CurrRedNum.Rect.Centre(new Vector2(580, 170), new Vector2(0, 190));
        // Under the balance, in the opened view of the domestic form, what the number is.
        var caption = Label(p.CurrRedNum.SceneObject, "BalanceCaption", "当前余额（元）", 34, RedPacketArt.Peach.WithAlpha(0.8f));
        // The offset counts from the amount's centre at y = 190, so the caption lands at 190 - 240
        // = -50 in the panel, under the balance at 14. Being the amount's child, it is hidden and
        // moved together with it.
        caption.Rect.Centre(new Vector2(500, 44), new Vector2(0, -240));
        p.DomesticOnly.Add(caption.SceneObject);
        p.Labels.Add(new RedPacketFormLabel(caption, "当前余额（元）", null, "Balance (yuan)"));

        p.AllRedNum = Label(panel.SceneObject, "AllRedNum", "", 60, RedPacketArt.Peach, bold: true);
        p.AllRedNum.BestFit = false;
        p.AllRedNum.WordWrap = false;
        p.AllRedNum.Rect.Centre(new Vector2(620, 130), new Vector2(0, 14));

        p.HaveOpenCashTips = Label(panel.SceneObject, "HaveOpenCashTips", "", 42, RedPacketArt.Cream);
        p.HaveOpenCashTips.Rect.Centre(new Vector2(600, 70), new Vector2(0, -165));

        var withdraw = BigButton(panel.SceneObject, "WithdrawButton", "立即提现", Color.White, new Vector2(460, 140), new Vector2(0, -320), 60);
        // This picture brings its own gold, which is why the button was made with a white tint;
        // another tint would change the colour. The label is then set to brown to stand out on it.
        withdraw.GetComponent<Image>().Sprite = RedPacketArt.GoldButton;
        withdraw.GetComponentInChildren<Text>(true).Color = RedPacketArt.Brown;
        p.Labels.Add(new RedPacketFormLabel(withdraw.GetComponentInChildren<Text>(true), "立即提现", "tixian", "Withdraw now"));
        p.WithdrawImage = withdraw.GetComponent<Image>();
        Pulse(withdraw.SceneObject);
        p.WithdrawButton = withdraw;

        var close = RoundButton(panel.SceneObject, "HaveOpenClose", UiArt.CloseIcon, new Color(1f, 1f, 1f, 0.28f), 96);
        RectOf(close).Place(Anchor.TopRight, new Vector2(96, 96), new Vector2(10, 70), pivot: Anchor.Centre);
        p.OpenedCloseButton = close;
    }

    // ---------------------------------------------------------------- the collect effect and the reminder

    static void BuildEffect(SceneObject layer, Parts p)
    {
        // The coin group and the flying amount are siblings under this root, so hiding EffectObj
        // does not hide EffectText. The root itself is not kept in Parts; the manager has to
        // switch the group and the text one by one.
        var root = Node(layer, "GetPacketEffect").Stretch();
        var effect = Node(root.SceneObject, "Effect").Centre(new Vector2(600, 600), new Vector2(0, 120));
        p.EffectObj = effect.SceneObject;
        p.EffectGlow = Decoration(effect.SceneObject, "Glow", RedPacketArt.Rays, RedPacketArt.Gold);
        // The rays reach 200 units past the 600 unit group on each side, 1000 across, so they show
        // all round the 300 unit coin.
        p.EffectGlow.Rect.Stretch(-200, -200, -200, -200);
        var coin = Decoration(effect.SceneObject, "Coin", RedPacketArt.Coin, Color.White);
        coin.Rect.Centre(new Vector2(300, 300));
        var sign = Label(coin.SceneObject, "Sign", "¥", 150, RedPacketArt.Brown, bold: true);
        sign.Rect.Stretch(0, 10, 0, 0);
        // The one registration without an English wording: the sign has just its domestic text and
        // a key.
        p.Labels.Add(new RedPacketFormLabel(sign, "¥", "currencySign"));

        // The amount that flies to the balance, with coins around it.
        p.EffectText = Label(root.SceneObject, "EffectText", "", 90, RedPacketArt.Gold, bold: true);
        p.EffectText.WordWrap = false;
        p.EffectText.Rect.Centre(new Vector2(500, 120), new Vector2(0, -230));
        // The coins are children of the text, so they travel with it on its flight. Their offsets
        // count from the text's centre, and their sizes fall from 70 to 40.
        foreach (var (offset, size) in new[] { (new Vector2(-170, 20), 70f), (new Vector2(170, -10), 60f), (new Vector2(-110, -60), 46f), (new Vector2(120, 60), 40f) })
        {
            var c = Decoration(p.EffectText.SceneObject, "Coin", RedPacketArt.Coin, Color.White);
            c.Rect.Centre(new Vector2(size, size), offset);
        }
    }

    static void BuildReminder(SceneObject layer, Parts p)
    {
        var one = Decoration(layer, "HaveOne", RedPacketArt.PacketIcon, Color.White);
        one.Rect.Centre(new Vector2(200, 250));
        var glow = Decoration(one.SceneObject, "Glow", RedPacketArt.Rays, RedPacketArt.Gold.WithAlpha(0.8f));
        // The glow grows past the packet by 120 units on each side, to 440 by 490. As the packet's
        // child it is shown and moved through HaveOne, the one object the manager gets.
        glow.Rect.Stretch(-120, -120, -120, -120);
        glow.Transform.SetSiblingIndex(0);
        Spin(glow.SceneObject, 5f);
        p.HaveOne = one.SceneObject;
    }

    // ---------------------------------------------------------------- withdrawal

    static void BuildNotEnough(SceneObject layer, Parts p)
    {
        // A light dim of its own, and as its first child the part that pops in.
        var tips = Picture(layer, "CashTips", UiArt.White, new Color(0, 0, 0, 0.35f));
        tips.Rect.Stretch();
        p.CashTips = tips.SceneObject;
        // Add further children of CashTips after this one: the pop-in concerns the first child, so
        // a sibling created earlier would take its place.
        var panel = Panel(tips.SceneObject, "CashTipsObj", new Vector2(760, 560), new Vector2(0, 40));
        var coin = Decoration(panel, "Coin", RedPacketArt.Coin, Color.White);
        // The coin's top is 60 units above the panel's, so 60 of its 140 units stick out and it
        // ends 80 units below the edge. The title starts at 100, which leaves a gap of 20.
        coin.Rect.Place(Anchor.Top, new Vector2(140, 140), new Vector2(0, 60));
        var title = Label(panel, "Title", "余额不足", 64, UiArt.Gold, bold: true);
        title.Rect.Place(Anchor.Top, new Vector2(680, 90), new Vector2(0, -100));
        p.Labels.Add(new RedPacketFormLabel(title, "余额不足", "yuebuzu", "Not enough yet"));
        p.CashNoEnoughTips = Label(panel, "CashNoEnoughTips", "", 46, UiArt.Cream);
        p.CashNoEnoughTips.Rect.Place(Anchor.Top, new Vector2(660, 150), new Vector2(0, -210));
        var ok = BigButton(panel, "OkButton", "知道了", UiArt.Orange, new Vector2(380, 120), new Vector2(0, -175), 52);
        p.Labels.Add(new RedPacketFormLabel(ok.GetComponentInChildren<Text>(true), "知道了", "zhidaole", "OK"));
        p.TipsOkButton = ok;
    }

    static void BuildForm(SceneObject layer, Parts p)
    {
        // Measured down from the top, the amount band ends at 266, the rows start at 310, 520 and
        // 730, the last one ends at 930, and the submit button begins at 580 + 470 - 70 = 980. A
        // fourth row would need a taller panel and a lower button.
        var form = Panel(layer, "FillInfo", new Vector2(880, 1160), new Vector2(0, 60));
        p.FillInfo = form;
        var title = Label(form, "Title", "提现", 76, UiArt.Gold, bold: true);
        title.Rect.Place(Anchor.Top, new Vector2(700, 110), new Vector2(0, -45));
        p.Labels.Add(new RedPacketFormLabel(title, "提现", "tixian", "Withdraw"));
        var amount = Decoration(form, "AmountBand", UiArt.Box, RedPacketArt.Red.WithAlpha(0.9f), sliced: true);
        amount.Rect.Place(Anchor.Top, new Vector2(760, 96), new Vector2(0, -170));
        p.FillInfoCashTips = Label(amount.SceneObject, "FillInfoCashTips", "", 46, RedPacketArt.Gold, bold: true);
        p.FillInfoCashTips.Rect.Stretch(20, 4, 20, 4);

        (p.NameInput, p.NameError) = Field(form, "Name", ("姓名", "Name"), "xingming", ("请输入真实姓名", "Please enter your real name"), "shuruxingming", 310, p);
        (p.AcountInput, p.AcountError) = Field(form, "Acount", ("支付宝账号", "Alipay account"), "zhanghao", ("请输入支付宝账号", "Please enter your Alipay account"), "shuruzhanghao", 520, p);
        (p.PhoneInput, p.PhoneError) = Field(form, "Phone", ("手机号", "Phone number"), null, ("请输入11位手机号", "Please enter your 11-digit phone number"), null, 730, p);
        // Matches the 11 digits that the hint asks for. It limits the length and says nothing
        // about which characters are typed.
        p.PhoneInput.CharacterLimit = 11;
        // The input's parent is the row that Field made, so caption, box and message go away
        // together in the overseas form. As the last row, it leaves no hole between the other two.
        p.DomesticOnly.Add(p.PhoneInput.SceneObject.Parent);

        var submit = BigButton(form, "SubmitButton", "提交", UiArt.Orange, new Vector2(520, 140), new Vector2(0, -470), 60);
        p.Labels.Add(new RedPacketFormLabel(submit.GetComponentInChildren<Text>(true), "提交", "tijiao", "Submit"));
        p.SubmitButton = submit;
        var close = RoundButton(form, "CloseButton", UiArt.CloseIcon, UiArt.Coral, 96);
        RectOf(close).Place(Anchor.TopRight, new Vector2(96, 96), new Vector2(-34, -34), pivot: Anchor.Centre);
        p.FormCloseButton = close;
    }

    /// <summary>A labelled text field with its inline message; its row is the field's parent.</summary>
    static (TextInput Input, Text Error) Field(SceneObject form, string name, (string Zh, string En) label, string labelKey, (string Zh, string En) hint, string hintKey, float down, Parts p)
    {
        var row = Node(form, name + "Row");
        // The distance is given as a positive number down from the form's top and negated here,
        // because y points up. Rows are 200 high and the callers space them by 210.
        row.Place(Anchor.Top, new Vector2(760, 200), new Vector2(0, -down));
        var caption = Label(row.SceneObject, "Label", label.Zh, 42, UiArt.Cream, bold: true);
        caption.Alignment = TextAlign.MiddleLeft;
        // On the top edge the width is added to the parent's, so 0 means the full 760. Down the
        // row, the caption takes 0 to 56, the box 62 to 154 and the message 158 to 204, still 6
        // units short of the next row.
        caption.Rect.Place(Anchor.TopEdge, new Vector2(0, 56));
        p.Labels.Add(new RedPacketFormLabel(caption, label.Zh, labelKey, label.En));

        var box = Picture(row.SceneObject, name + "Input", UiArt.Box, Color.White, sliced: true);
        box.Rect.Place(Anchor.TopEdge, new Vector2(0, 92), new Vector2(0, -62));
        var input = box.SceneObject.AddComponent<TextInput>();
        var shown = Label(box.SceneObject, "Text", "", 44, UiArt.Ink);
        shown.Alignment = TextAlign.MiddleLeft;
        // The typed text keeps its size of 44 and stays on one line, instead of shrinking or
        // wrapping as it grows.
        shown.BestFit = false;
        shown.WordWrap = false;
        shown.Rect.Stretch(28, 6, 28, 6);
        var placeholder = Label(box.SceneObject, "Placeholder", hint.Zh, 40, UiArt.Ink.WithAlpha(0.4f));
        placeholder.Alignment = TextAlign.MiddleLeft;
        placeholder.BestFit = false;
        placeholder.WordWrap = false;
        // The same insets as the typed text, so the hint begins where the first character will
        // appear.
        placeholder.Rect.Stretch(28, 6, 28, 6);
        p.Labels.Add(new RedPacketFormLabel(placeholder, hint.Zh, hintKey, hint.En));
        // The input is added to the box before its two labels exist, so they are handed over once
        // both are made.
        input.TextDisplay = shown;
        input.PlaceholderDisplay = placeholder;

        var error = Label(row.SceneObject, "Error", "", 34, RedPacketArt.Warning, bold: true);
        error.Alignment = TextAlign.MiddleLeft;
        error.Rect.Place(Anchor.TopEdge, new Vector2(-20, 46), new Vector2(10, -158));
        // Hidden and empty to begin with. The label goes back to the caller next to the input, so
        // that the manager can fill and show the message for the right field.
        error.SceneObject.SetActive(false);
        return (input, error);
    }

    static void BuildConfirmation(SceneObject layer, Parts p)
    {
        // The same size and offset as the form, so the confirmation appears exactly where the form
        // was. A change to one calls for the same change to the other.
        var panel = Panel(layer, "SubInfo", new Vector2(880, 1160), new Vector2(0, 60));
        p.SubInfo = panel;
        var tick = Decoration(panel, "Tick", UiArt.Round, UiArt.Mint);
        // The tick's disc rises 70 units above the panel's top and reaches 100 below it, 30 short
        // of the title at 130.
        tick.Rect.Place(Anchor.Top, new Vector2(170, 170), new Vector2(0, 70));
        var mark = Decoration(tick.SceneObject, "Mark", UiArt.CheckMark, Color.White);
        mark.Rect.Stretch(30, 30, 30, 30);
        var title = Label(panel, "Title", "提现申请已提交", 60, UiArt.Gold, bold: true);
        title.Rect.Place(Anchor.Top, new Vector2(740, 100), new Vector2(0, -130));
        p.Labels.Add(new RedPacketFormLabel(title, "提现申请已提交", "tixianchenggong", "Your withdrawal request has been submitted"));

        var accountCaption = Label(panel, "AcountCaption", "收款账号", 36, UiArt.Cream.WithAlpha(0.7f));
        accountCaption.Rect.Place(Anchor.Top, new Vector2(700, 50), new Vector2(0, -260));
        p.Labels.Add(new RedPacketFormLabel(accountCaption, "收款账号", "zhanghao", "Payee account"));
        // Value boxes follow their captions without a gap: the account caption spans 260 to 310
        // and its value 310 to 380, then the order number's caption 400 to 450 and its value 450
        // to 520. The values stay empty until the manager writes them.
        p.AcountText = Label(panel, "AcountText", "", 48, UiArt.Cream, bold: true);
        p.AcountText.Rect.Place(Anchor.Top, new Vector2(720, 70), new Vector2(0, -310));
        var idCaption = Label(panel, "IdCaption", "订单号", 36, UiArt.Cream.WithAlpha(0.7f));
        idCaption.Rect.Place(Anchor.Top, new Vector2(700, 50), new Vector2(0, -400));
        p.Labels.Add(new RedPacketFormLabel(idCaption, "订单号", "dingdanhao", "Order No."));
        p.IdText = Label(panel, "IdText", "", 48, UiArt.Gold, bold: true);
        p.IdText.Rect.Place(Anchor.Top, new Vector2(720, 70), new Vector2(0, -450));

        var ok = BigButton(panel, "OkButton", "知道了", UiArt.Orange, new Vector2(420, 130), new Vector2(0, -300), 56);
        p.Labels.Add(new RedPacketFormLabel(ok.GetComponentInChildren<Text>(true), "知道了", "zhidaole", "OK"));
        p.SubInfoOkButton = ok;
    }

    static void BuildRecord(SceneObject layer, Parts p)
    {
        // Measured down from the top, the limit band spans 170 to 270, the box of rows 300 to 580,
        // and the close button 440 + 310 - 65 = 685 to 815.
        var panel = Panel(layer, "CashRecord", new Vector2(820, 880), new Vector2(0, 40));
        p.CashRecord = panel;
        var title = Label(panel, "Title", "提现记录", 70, UiArt.Gold, bold: true);
        title.Rect.Place(Anchor.Top, new Vector2(740, 100), new Vector2(0, -50));
        p.Labels.Add(new RedPacketFormLabel(title, "提现记录", "tixianjilu", "Withdrawal record"));
        var band = Decoration(panel, "LimitBand", UiArt.Box, RedPacketArt.Red.WithAlpha(0.9f), sliced: true);
        band.Rect.Place(Anchor.Top, new Vector2(700, 100), new Vector2(0, -170));
        p.RecordLimitTips = Label(band.SceneObject, "RecordInfoCashLimitTips", "", 48, RedPacketArt.Gold, bold: true);
        p.RecordLimitTips.Rect.Stretch(20, 4, 20, 4);

        var rows = Decoration(panel, "Rows", UiArt.Box, UiArt.Ink.WithAlpha(0.45f), sliced: true);
        rows.Rect.Place(Anchor.Top, new Vector2(700, 280), new Vector2(0, -300));
        p.RecordID = Row(rows.SceneObject, "RecordID", 20);
        p.RecordDate = Row(rows.SceneObject, "RecordDate", 105);
        p.RecordCashNum = Row(rows.SceneObject, "RecordCashNum", 190);

        var close = BigButton(panel, "CloseButton", "知道了", UiArt.Sky, new Vector2(420, 130), new Vector2(0, -310), 56);
        p.Labels.Add(new RedPacketFormLabel(close.GetComponentInChildren<Text>(true), "知道了", "zhidaole", "OK"));
        p.RecordCloseButton = close;
    }

    static Text Row(SceneObject parent, string name, float down)
    {
        var t = Label(parent, name, "", 40, UiArt.Cream);
        t.Alignment = TextAlign.MiddleLeft;
        // 640 wide and centred in the 700 unit box, so the left-aligned text starts 30 units in.
        // The distance is positive downwards and negated here, as in Field.
        t.Rect.Place(Anchor.Top, new Vector2(640, 70), new Vector2(0, -down));
        return t;
    }

    // ---------------------------------------------------------------- decoration

    /// <summary>A slowly turning sunburst and a warm glow behind a reward.</summary>
    static void Burst(SceneObject panel, float size, Vector2 offset)
    {
        // Both panels call this before they add their envelope, so the light lies behind it. The
        // glow is made first, under the rays, at 0.8 of their size: 1000 units for a size of 1250.
        var glow = Decoration(panel, "Glow", UiArt.Dot, RedPacketArt.Gold.WithAlpha(0.45f));
        glow.Rect.Centre(new Vector2(size * 0.8f, size * 0.8f), offset);
        var rays = Decoration(panel, "Rays", RedPacketArt.Rays, RedPacketArt.Gold.WithAlpha(0.55f));
        rays.Rect.Centre(new Vector2(size, size), offset);
        Spin(rays.SceneObject, 14f);
    }

    /// <summary>Sparkles that twinkle one after another.</summary>
    static void Sparkles(SceneObject panel, Vector2[] at)
    {
        for (int i = 0; i < at.Length; i++)
        {
            var s = Decoration(panel, "Sparkle" + i, RedPacketArt.Sparkle, RedPacketArt.Gold);
            s.Rect.Centre(new Vector2(70, 70), at[i]);
            var anim = s.SceneObject.AddComponent<Animator>();
            // Runs on unscaled time, so the twinkle goes on when the game's time is slowed or
            // stopped.
            anim.UnscaledTime = true;
            // Each sparkle starts 0.35 seconds after the one before it. Its swell ends at phase +
            // 0.9, which must come before the clip's end at 2.2: the fourth ends at 1.05 + 0.9 =
            // 1.95, but a fifth would end at 2.3. Both callers pass four positions; more would
            // need a longer clip.
            float phase = i * 0.35f;
            // The scale rests at 0.4, rises to 1.15 and falls back, and it starts and ends on 0.4
            // so the loop has no jump. The 0.01 keeps the second key apart from the first when the
            // phase is 0.
            anim.AddState(new AnimationClip("Twinkle", loop: true)
                .Scale("", (0f, 0.4f), (phase + 0.01f, 0.4f), (phase + 0.45f, 1.15f, Ease.OutQuad), (phase + 0.9f, 0.4f, Ease.InQuad), (2.2f, 0.4f)));
            anim.DefaultState = "Twinkle";
        }
    }

    /// <summary>A small pill with a label.</summary>
    static Image Pill(SceneObject parent, string name, string text, string textEn, string key, Parts p)
    {
        var pill = Decoration(parent, name, UiArt.Box, RedPacketArt.Gold, sliced: true);
        var label = Label(pill.SceneObject, "Text", text, 32, RedPacketArt.Brown, bold: true);
        label.Rect.Stretch(8, 2, 8, 2);
        // The label's constructor takes the key before the English text, while this method takes
        // the English text first. All are strings, so the compiler would not notice a swap.
        p.Labels.Add(new RedPacketFormLabel(label, text, key, textEn));
        return pill;
    }

    // ---------------------------------------------------------------- binding

    /// <summary>Hands the controller its objects and wires the buttons to its operations.</summary>
    static void Bind(RedEnvelopeManager m, Parts p)
    {
        // These are plain copies of references, so a field that its section left null is passed on
        // as null without an error at this point.
        m.RedEnvelope = p.Entry;
        m.getCash = p.GetCash;
        m.getAD = p.GetAD;
        m.cashNum = p.CashNum;
        m.cashRecordBtn = p.CashRecordBtn;
        m.mask = p.Mask;
        m.waitOpen = p.WaitOpen;
        m.waitOpenClickButton = p.OpenButton;
        m.waitOpenDesc = p.WaitOpenDesc;
        m.waitOpenClose = p.WaitOpenClose;
        m.haveOpen = p.HaveOpen;
        m.currRedNum = p.CurrRedNum;
        m.allRedNum = p.AllRedNum;
        m.haveOpenCashTips = p.HaveOpenCashTips;
        m.haveOpenTitle = p.HaveOpenTitle;
        m.haveOpenGetCashTitle = p.HaveOpenGetCashTitle;
        m.haveOpenGetCashImg = p.WithdrawImage;
        m.haveOne = p.HaveOne;
        m.getPacketEffectObj = p.EffectObj;
        m.getPacketEffectText = p.EffectText;
        m.getPacketEffectImgBg = p.EffectGlow;
        m.cashTips = p.CashTips;
        m.cashNoEnoughTips = p.CashNoEnoughTips;
        m.fillInfo = p.FillInfo;
        m.fillInfoCashTips = p.FillInfoCashTips;
        m.nameInput = p.NameInput;
        m.acountInput = p.AcountInput;
        m.phoneInput = p.PhoneInput;
        m.nameError = p.NameError;
        m.acountError = p.AcountError;
        m.phoneError = p.PhoneError;
        m.SubInfo = p.SubInfo;
        m.acountText = p.AcountText;
        m.idText = p.IdText;
        m.cashRecord = p.CashRecord;
        m.recordID = p.RecordID;
        m.recordDate = p.RecordDate;
        m.recordCashNum = p.RecordCashNum;
        m.recordInfoCashLimitTips = p.RecordLimitTips;
        // Adds to lists the manager already owns, so they must exist by now. A second call to Bind
        // for the same manager would enter the labels twice.
        m.formLabels.AddRange(p.Labels);
        m.domesticOnly.AddRange(p.DomesticOnly);

        // Two of the manager's methods serve two buttons each: CloseRedEnvelope closes from the
        // offer and from the opened panel, and CloseInfo from the form and from the confirmation.
        // Either has to work whichever of its panels is showing.
        p.CashButton.AddClickAction(m.GetCashHandler);
        p.PacketButton.AddClickAction(m.GetADHandler);
        p.RecordButton.AddClickAction(m.OpenCashRecord);
        p.OfferCloseButton.AddClickAction(m.CloseRedEnvelope);
        p.OpenedCloseButton.AddClickAction(m.CloseRedEnvelope);
        p.WithdrawButton.AddClickAction(m.OpenCashTips);
        p.TipsOkButton.AddClickAction(m.CloseCashTips);
        p.SubmitButton.AddClickAction(m.OnSubInfoHandle);
        p.FormCloseButton.AddClickAction(m.CloseInfo);
        p.SubInfoOkButton.AddClickAction(m.CloseInfo);
        p.RecordCloseButton.AddClickAction(m.CloseCashRecord);
        // The open button is wired by the controller itself when it is created.
    }
}
