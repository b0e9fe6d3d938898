/*
 * Builds the check-in calendar, the spin wheel, the ad reward and free gift notices and the heart
 * regeneration report, and adds the hearts, coins and gift controls to the main screen.
 * AddRewardScreens pairs each screen type with a builder, which adds the screen component to the
 * root, then a dim, then a panel with the contents, and stores the parts in the component's
 * fields. Apart from the wheel's close button no listener is attached here, so the components must
 * do that. ButtonLook stands apart and sets a button's state and look together.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;

namespace Numbrise.Game.UI;

public static partial class ScreenCatalog
{
    private static class RewardInk
    {
        public static readonly Color Badge = Color.FromHex("#FF3B3B");
        public static readonly Color Heart = Color.FromHex("#FF5C8A");
        public static readonly Color Slot = Color.FromHex("#23263C");
        public static readonly Color Frame = Color.FromHex("#FFC94D");
    }

    private static partial void AddRewardScreens(List<ScreenTemplate> list)
    {
        list.Add(new ScreenTemplate(typeof(UICheckIn), new Prefab("UICheckIn", BuildCheckIn)));
        list.Add(new ScreenTemplate(typeof(UISpin), new Prefab("UISpin", BuildSpin)));
        list.Add(new ScreenTemplate(typeof(UIAdReward), new Prefab("UIAdReward", BuildAdReward)));
        list.Add(new ScreenTemplate(typeof(UIGetFree), new Prefab("UIGetFree", BuildGetFree)));
        list.Add(new ScreenTemplate(typeof(UIRegenReport), new Prefab("UIRegenReport", BuildRegenReport)));
    }

    /// <summary>The one picture of a skill item wherever it is shown.</summary>
    public static string SkillIcon(Core.SkillKind kind) => kind == Core.SkillKind.Pushup ? RewardTables.Pushup : RewardTables.Magic;

    private static Image Icon(SceneObject parent, string name, string sprite, float size, float x = 0, float y = 0)
    {
        // The box is square, and x and y place it relative to the parent. White stands where other
        // images get a body colour, since the sprite brings its own.
        var img = Build.Image(parent, name, new Vector2(size, size), Color.White, 0, x, y);
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A close button with the "Got it" caption at the bottom of a notice.</summary>
    private static Button NoticeClose(SceneObject panel, float y)
    {
        // No listener is added: the caller stores the button in btnClose, and the screen has to
        // attach the closing itself.
        var close = SecondAction(panel, "Btn Close", y);
        UiKit.Say(UiKit.Label(close), "isaw");
        return close;
    }

    /// <summary>A calendar day's tile; the two weeks are rows of six days with their big seventh day at the end.</summary>
    public static readonly Vector2 CheckInTile = new(132, 220);
    /// <summary>
    /// Gaps between tiles in a row, between the two weeks, and before the seventh-day column.
    /// BuildCheckIn derives its positions from these and CheckInTile, so changing one moves the
    /// grids.
    /// </summary>
    private const float CheckInGap = 10, CheckInRowGap = 16, CheckInWeekEnd = 14;

    private static void BuildCheckIn(SceneObject root)
    {
        var s = UiKit.Root<UICheckIn>(root, destroyWhenClosed: true, cancelable: true, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(1040, 1200), 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 500, 80, Palette.Accent);
        s.txtDay = UiKit.Caption(o, "Txt Day", 410, 42);
        // Six days a row, and the seventh (the special one) in its own column at the row's end.
        var sixWide = 6 * CheckInTile.X + 5 * CheckInGap;
        // With tiles 132 wide, six take 6 * 132 + 5 * 10 = 842 and the whole row 842 + 14 + 132 =
        // 988. That leaves 26 on each side of the 1040 wide panel, so wider tiles soon need a
        // wider panel.
        var whole = sixWide + CheckInWeekEnd + CheckInTile.X;
        const float gridY = 140;
        // The x given is a centre. The row starts at -494, so the six columns centre on -494 + 421
        // = -73 and end at 348; the special column centres on 494 - 66 = 428 and starts at 362,
        // which leaves the 14 of CheckInWeekEnd.
        var normal = Build.Node(o, "Normal Grid", -whole / 2 + sixWide / 2, gridY);
        var grid = normal.AddComponent<GridLayout>();
        grid.Columns = 6;
        grid.CellSize = CheckInTile;
        grid.Spacing = new Vector2(CheckInGap, CheckInRowGap);
        s.normalGrid = normal;
        var special = Build.Node(o, "Special Grid", whole / 2 - CheckInTile.X / 2, gridY);
        var sgrid = special.AddComponent<GridLayout>();
        sgrid.Columns = 1;
        sgrid.CellSize = CheckInTile;
        // The row gap equals the normal grid's, so each seventh day stays level with its week.
        sgrid.Spacing = new Vector2(0, CheckInRowGap);
        s.specialGrid = special;
        s.txtHint = UiKit.Caption(o, "Txt Hint", -175, 40, Palette.Ink, 0, 900);
        // A slot is not a screen, so its prefab is not in the list. UICheckIn receives it with the
        // two grid nodes, and no tile is made here.
        s.checkInSlot = new Prefab("CheckInSlot", BuildCheckInSlot);
        s.btnClose = SecondAction(o, "Btn Close", -450);
        UiKit.Say(UiKit.Label(s.btnClose), "close");
    }

    private static void BuildCheckInSlot(SceneObject root)
    {
        var back = root.AddComponent<Image>();
        // Four less than the cell each way, 128 by 216, so neighbouring frames keep apart. The
        // day, value and name texts use the same 128 width.
        back.Size = CheckInTile - new Vector2(4, 4);
        back.CornerRadius = 24;
        back.Color = Palette.Night;
        back.OutlineColor = Palette.PanelEdge;
        back.OutlineWidth = 4;
        // The root itself is the button and this image is its face, so it has to take the press
        // for the whole tile.
        back.RaycastTarget = true;
        var slot = root.AddComponent<CheckInSlot>();
        slot.imgBack = back;
        slot.btnReward = UiKit.Pressable(root);
        slot.txtDay = Build.Text(root, "Txt Day", "", 28, Palette.InkSoft, new Vector2(128, 40), 0, 80);
        slot.imgPreview = Icon(root, "Img Preview", RewardTables.Gift, 80, 0, 14);
        slot.txtRewardValue = Build.Text(root, "Txt Value", "", 34, Palette.InkSoft, new Vector2(128, 44), 0, -48);
        slot.txtRewardName = Build.Text(root, "Txt Name", "", 22, Palette.InkSoft, new Vector2(128, 32), 0, -82);
        // Nothing here hides the tick; whether it shows is decided through icoChecked.
        slot.icoChecked = Icon(root, "Ico Checked", "icon-check", 50, 42, 50);
    }

    private static void BuildSpin(SceneObject root)
    {
        var s = UiKit.Root<UISpin>(root, destroyWhenClosed: true, cancelable: true, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(960, 1420), 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 620, 80, Palette.Accent);
        var ring = Build.Node(o, "Slots", 0, 150);
        // Clockwise from the top-left corner: the frame steps through them in this order.
        (float X, float Y)[] at = { (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0) };
        // Distance between centres; cells 212 wide leave 24 between them. Slot 0 lands at -236,
        // 236 and slot 3 at 236, 0, and the middle stays free for the start button.
        const float step = 236;
        // Index i means the same slot in both arrays and in the ring's child order, so keep the
        // three in step.
        var previews = new Image?[at.Length];
        var values = new Text?[at.Length];
        for (var i = 0; i < at.Length; i++)
        {
            var cell = Build.Image(ring, "Slot" + i, new Vector2(212, 212), RewardInk.Slot, 30, at[i].X * step, at[i].Y * step);
            cell.OutlineColor = Palette.PanelEdge;
            cell.OutlineWidth = 4;
            previews[i] = Icon(cell.GameObject, "Img Preview", RewardTables.Gift, 110, 0, 24);
            values[i] = Build.Text(cell.GameObject, "Txt Value", "", 38, Palette.Ink, new Vector2(200, 50), 0, -64);
        }
        s.slotPreviews = previews;
        s.slotValues = values;
        // At 228 the frame stands out 8 beyond a cell on each side. It is a child of the panel,
        // not of the ring, so it does not count as a slot, and it gets no slot position here.
        var frame = Build.Image(o, "Slot Boder", new Vector2(228, 228), Color.Clear, 34, 0, 0);
        frame.OutlineColor = RewardInk.Frame;
        frame.OutlineWidth = 12;

        // The controller sits on the root beside UISpin. UISpin holds the title and what the slots
        // show; the controller holds the ring, the frame, the turn texts and the buttons.
        var spin = root.AddComponent<SpinController>();
        spin.container = ring;
        spin.slotBoder = frame.GameObject;
        spin.varianceRound = RewardTables.VarianceRound;
        // Made under the ring so that 0, 0 means the ring's centre, where its 200 fits the empty
        // 212 cell. Left there, it would be a ninth child among eight slots.
        spin.btnStart = UiKit.Button(ring, "Btn Start", new Vector2(200, 200), 0, 0, UiKit.ButtonMain, UiKit.ButtonMainInk, 50);
        UiKit.Say(UiKit.Label(spin.btnStart), "spin");
        // The start button sits inside the ring but is not a slot: the ring's children are the slots.
        spin.btnStart.GameObject.Transform.SetParent(o.Transform);
        // Both captions share the line at -260: each 400 wide, centred at -220 and 220, they leave
        // 40 between them.
        spin.txtCurrentPlayTurn = UiKit.Caption(o, "Txt Play Turn", -260, 40, Palette.Ink, -220, 400);
        spin.txtResetTime = UiKit.Caption(o, "Txt Reset Time", -260, 40, Palette.InkSoft, 220, 400);
        spin.btnMoreTurn = UiKit.Button(o, "Btn More Turn", new Vector2(560, 130), 0, -420, UiKit.ButtonGood, Palette.Ink, 46);
        UiKit.Say(UiKit.Label(spin.btnMoreTurn), "morespins");
        spin.btnClose = SecondAction(o, "Btn Close", -590);
        UiKit.Say(UiKit.Label(spin.btnClose), "close");
        // UISpin is handed no close button, so the closing is bound here, to its static Hide.
        UiKit.Bind(spin.btnClose, UISpin.Hide);
    }

    private static void BuildAdReward(SceneObject root)
    {
        var s = UiKit.Root<UIAdReward>(root, destroyWhenClosed: true, cancelable: true, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(820, 860), 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 340, 76, Palette.Accent);
        // What the ad was watched for, big, then the bonus offer paid with it; "Got it" stays where it always was.
        var paid = Build.Node(o, "Paid", 0, 215);
        // The row itself is handed over besides its parts, so it can be shown or hidden in one
        // step; the offer group below works the same way.
        s.paidRow = paid;
        s.imgPaidPreview = Icon(paid, "Img Paid", RewardTables.Coin, 110, -150, 0);
        // Left-aligned in a box from -55 to 245, so the number begins 40 to the right of the
        // picture's edge at -95, however many digits it has.
        s.txtPaidValue = Build.Text(paid, "Txt Paid Value", "", 90, Palette.Accent, new Vector2(300, 110), 95, 0, TextAlign.Left);
        s.txtPaidName = UiKit.Caption(paid, "Txt Paid Name", -72, 40, Palette.Ink);
        s.txtBonus = UiKit.Caption(paid, "Txt Bonus", -135, 34, Palette.InkSoft);
        var offer = Build.Node(o, "Offer", 0, -40);
        s.offerGroup = offer;
        s.imgRewardPreview = Icon(offer, "Img Preview", RewardTables.Coin, 90, 0, 45);
        s.txtRewardName = UiKit.Caption(offer, "Txt Name", -35, 38, Palette.Ink);
        s.txtRewardValue = UiKit.Title(offer, "Txt Value", -110, 70, Palette.Accent);
        s.btnClose = NoticeClose(o, -280);
    }

    private static void BuildGetFree(SceneObject root)
    {
        var s = UiKit.Root<UIGetFree>(root, destroyWhenClosed: true, cancelable: true, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(820, 740), 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 250, 76, Palette.Accent);
        // Both pictures have the same size and place and neither is hidden here, so UIGetFree has
        // to show just one. The icoLeaf field holds the heart.
        s.icoCoin = Icon(o, "Ico Coin", RewardTables.Coin, 150, 0, 80);
        s.icoLeaf = Icon(o, "Ico Leaf", RewardTables.Heart, 150, 0, 80);
        s.txtValue = UiKit.Title(o, "Txt Value", -80, 100, Palette.Ink);
        s.btnClose = NoticeClose(o, -250);
    }

    private static void BuildRegenReport(SceneObject root)
    {
        // Kept when closed: the ad it starts ends after it has gone, and must still reach it.
        var s = UiKit.Root<UIRegenReport>(root, destroyWhenClosed: false, cancelable: true);
        UiKit.Dim(root);
        // It opens over the ready screen when the hearts are out: as large as the ready panel, so no
        // edge of that one shows around it.
        var o = PopPanel(root, ReadyPanelSize, 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 380, 76, RewardInk.Heart);
        Icon(o, "Heart Icon", RewardTables.Heart, 170, 0, 220);
        var next = UiKit.Caption(o, "Txt Next", 80, 40);
        // The text id sits on the object itself, so the screen component needs no field for this
        // line.
        next.GameObject.AddComponent<LocalizedCaption>().id = "nextheart";
        var regen = Build.Text(o, "Lbl Heart Regen", "", 64, Palette.Ink, new Vector2(520, 80), 0, 5);
        regen.GameObject.AddComponent<LblHeartRegen>().txtTime = regen;
        s.txtDwtw = UiKit.Caption(o, "Txt Dwtw", -100, 42, Palette.InkSoft);
        s.btnIAP = MainAction(o, "Btn IAP", -230, 56);
        // The label is kept in a field because its caption is not set here, unlike that of the
        // close button.
        s.txtBuynow = UiKit.Label(s.btnIAP);
        s.btnClose = SecondAction(o, "Btn Close", -400);
        UiKit.Say(UiKit.Label(s.btnClose), "close");
    }

    /// <summary>The main screen's hearts and coins strip, check-in and wheel buttons, and the free gift.</summary>
    private static void AddMainRewards(SceneObject root, SceneObject panel)
    {
        // Added first because the lines below write into it. Its txtCheckIn and txtSpin are passed
        // as out arguments, which C# allows for fields but not for properties.
        var rewards = root.AddComponent<UIMainRewards>();

        var hearts = Build.Image(root, "Hearts", new Vector2(400, 92), Palette.Panel, 46, -300, 880);
        hearts.OutlineColor = Palette.PanelEdge;
        hearts.OutlineWidth = 4;
        Icon(hearts.GameObject, "Icon", RewardTables.Heart, 66, -160, 0);
        Build.Text(hearts.GameObject, "Txt Heart", "", 46, Palette.Ink, new Vector2(90, 60), -75, 0, TextAlign.Left)
            .GameObject.AddComponent<TxtHeart>();
        // The count's box ends at -30 and this one runs from -15 to 185 in a strip that ends at
        // 200, so neither can grow much without touching the other.
        var regen = Build.Text(hearts.GameObject, "Lbl Heart Regen", "", 32, Palette.InkSoft, new Vector2(200, 50), 85, 0);
        var countdown = regen.GameObject.AddComponent<LblHeartRegen>();
        countdown.txtTime = regen;
        // UIMain must already be on the root when this runs; otherwise the test fails quietly and
        // lblRegen is not set.
        if (root.GetComponent<UIMain>() is { } main) main.lblRegen = countdown;

        var coins = Build.Image(root, "Coins", new Vector2(320, 92), Palette.Panel, 46, 300, 880);
        coins.OutlineColor = Palette.PanelEdge;
        coins.OutlineWidth = 4;
        Icon(coins.GameObject, "Icon", RewardTables.Coin, 66, -120, 0);
        Build.Text(coins.GameObject, "Txt Coin", "", 46, Palette.Ink, new Vector2(200, 60), 20, 0, TextAlign.Left)
            .GameObject.AddComponent<TxtCoin>();

        // The readiness checks are passed as functions. They reach the Badge through IconButton
        // and Badged and are not called here.
        rewards.btnCheckIn = IconButton(root, "Btn CheckIn", -400, -780, "icon-calendar", UIMainRewards.CheckInWaiting, out rewards.txtCheckIn);
        rewards.btnSpin = IconButton(root, "Btn Spin", -200, -780, "icon-wheel", UIMainRewards.SpinWaiting, out rewards.txtSpin);

        // Unlike the strip and the icon buttons, the gift hangs under the panel and moves with it.
        var gift = UiKit.Button(panel, "Btn Free Reward", new Vector2(700, 110), 0, -400, UiKit.ButtonGood, Palette.Ink, 42);
        var label = UiKit.Label(gift);
        // Held to 460 of the button's 700, the label leaves the left end to the picture, from -330
        // to -250, and the right end to the time text centred at 260.
        label.Size = new Vector2(460, 100);
        Icon(gift.GameObject, "Icon", RewardTables.Gift, 80, -290, 0);
        var free = gift.GameObject.AddComponent<BtnFreeReward>();
        free.btnReward = gift;
        free.txtValue = label;
        free.txtTime = Build.Text(gift.GameObject, "Txt Time", "", 40, Palette.Ink, new Vector2(150, 60), 260, 0);
        Badged(gift.GameObject, 340, 45, BtnFreeReward.IsReady);
    }

    private static Button IconButton(SceneObject root, string name, float x, float y, string sprite, Func<bool> ready, out Text? caption)
    {
        var b = UiKit.Button(root, name, new Vector2(160, 160), x, y, UiKit.ButtonSecond, Palette.Ink, 30);
        Icon(b.GameObject, "Icon", sprite, 100, 0, 0);
        // The caption lies outside the button: its box spans -132 to -88, below the lower edge at
        // -80. It goes back through the out parameter so that its text can be set later.
        caption = Build.Text(b.GameObject, "Caption", "", 32, Palette.Ink, new Vector2(200, 44), 0, -110);
        Badged(b.GameObject, 62, 62, ready);
        return b;
    }

    private static void Badged(SceneObject button, float x, float y, Func<bool> ready)
    {
        // Radius 19 is half of 38, so the dot is round. Offsets count from the button's centre:
        // 62, 62 on a 160 wide icon button and 340, 45 on the 700 by 110 gift both land by the top
        // right corner.
        var dot = Build.Image(button, "Badge", new Vector2(38, 38), RewardInk.Badge, 19, x, y);
        dot.OutlineColor = Color.White;
        dot.OutlineWidth = 4;
        var badge = dot.GameObject.AddComponent<Badge>();
        badge.dot = dot;
        // Stores the function rather than its present result, so the badge can ask again after the
        // state has changed.
        badge.isReady = ready;
    }
}

/// <summary>Buttons that can be off show it: a faded body while they take no presses.</summary>
public static class ButtonLook
{
    public static void SetOn(Button? b, bool on)
    {
        // A null button is allowed and nothing happens, so callers need no check of their own.
        if (b == null) return;
        b.Interactable = on;
        // Only the alpha byte changes, to 255 or to 110, about 43 percent; red, green and blue
        // stay. A body that was see-through before becomes solid when switched on. Without an
        // Image on the button's own object, the press state above is still set and just the fade
        // is left out.
        if (b.GetComponent<Image>() is { } img) img.Color = img.Color with { A = on ? (byte)255 : (byte)110 };
    }
}
