using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>The daily check-in calendar: one slot per reward, in a normal and a special grid.</summary>
public sealed class UICheckIn : Dialog<UICheckIn>
{
    public SceneObject? normalGrid;
    public SceneObject? specialGrid;
    public Prefab? checkInSlot;
    public Button? btnClose;
    public Text? txtTitle;
    public Text? txtDay;
    /// <summary>What to do now, or when the next reward comes (nothing is ready on the first day).</summary>
    public Text? txtHint;
    /// <summary>The edge of the week's big day.</summary>
    public Color specialEdge = Color.FromHex("#FFC94D");

    private readonly List<CheckInSlot> _slots = new();
    private Eventon<bool>.Delegate? _onReload;

    public static void Show()
    {
        Open();
        ZORQReport.reportEvent("checkin_imp", null);
        CheckInManager.CountToday();
        // The slots were drawn as the screen opened, before a new day could make one ready.
        Instance?.Redraw();
    }

    public static void Hide() => Close();

    public void CloseUI() => Hide();

    protected override void OnEnable()
    {
        UiKit.Say(txtTitle, "checkin");
        UiKit.Bind(btnClose, CloseUI);
        var manager = CheckInManager.Instance;
        if (manager == null || checkInSlot == null || normalGrid == null || specialGrid == null) return;
        // A collection redraws the slots on this signal: the line under them follows it, on every opening.
        _onReload ??= changed => { if (changed) ShowDay(); };
        Eventon<bool>.EventStatic += _onReload;
        // The screen is kept between openings: its slots are drawn again with today's state, not cloned anew.
        if (SlotsFit(manager.GetRewardCount()))
        {
            Redraw();
            return;
        }
        // Never two sets side by side.
        ClearSlots();
        for (var i = 0; i < manager.GetRewardCount(); i++)
        {
            var copy = Scene.Instantiate(checkInSlot, Transform);
            var reward = manager.GetCheckInReward(i)!;
            if (reward.kind == CheckInKind.Special)
            {
                copy.Transform.SetParent(specialGrid.Transform);
                // The week's big day stands out by its edge; it keeps its place at the end of its row.
                if (copy.GetComponent<Image>() is { } back)
                {
                    back.OutlineColor = specialEdge;
                    back.OutlineWidth = 6;
                }
            }
            else if (reward.kind == CheckInKind.Normal) copy.Transform.SetParent(normalGrid.Transform);
            var slot = copy.GetComponent<CheckInSlot>();
            if (slot == null) continue;
            slot.OnPrefabDisplay(i);
            _slots.Add(slot);
        }
        normalGrid.GetComponent<GridLayout>()?.Arrange();
        specialGrid.GetComponent<GridLayout>()?.Arrange();
        ShowDay();
    }

    protected override void OnDisable()
    {
        if (_onReload != null) Eventon<bool>.EventStatic -= _onReload;
    }

    public IReadOnlyList<CheckInSlot> Slots => _slots;

    private bool SlotsFit(int count)
    {
        if (_slots.Count != count || count == 0) return false;
        foreach (var s in _slots) if (s.IsDestroyed) return false;
        return true;
    }

    public void Redraw()
    {
        foreach (var s in _slots) if (!s.IsDestroyed) s.OnPrefabDisplay(s.prefabIndex);
        ShowDay();
    }

    private void ShowDay()
    {
        if (CheckInManager.Instance is not { } m) return;
        var day = m.GetCheckInData().day;
        if (txtDay != null) txtDay.Value = Captions.Format("checkinday", day);
        if (txtHint != null) txtHint.Value = Hint(m);
    }

    /// <summary>The line under the calendar: collect what is ready, or when the next reward comes.</summary>
    public static string Hint(CheckInManager m)
    {
        var day = m.GetCheckInData().day;
        // The first day of play counts no day: the first reward is the next calendar day's.
        if (day == 0) return ZORQLocalization.getString("checkinfirst");
        if (m.HasReady()) return ZORQLocalization.getString("checkinready");
        var next = m.NextDay();
        if (next == day || !m.HasReadyAt(next)) return ZORQLocalization.getString("checkindone");
        return Captions.Format("checkinnext", next);
    }

    private void ClearSlots()
    {
        foreach (var s in _slots) if (!s.IsDestroyed) s.GameObject.Destroy();
        _slots.Clear();
    }
}

/// <summary>One day of the calendar: its day, amount and name in the waiting, ready or collected look.</summary>
public sealed class CheckInSlot : Component
{
    public int prefabIndex;
    public Text? txtDay;
    public Text? txtRewardValue;
    public Text? txtRewardName;
    public Image? imgPreview;
    public Image? icoChecked;
    public Image? imgBack;
    public Button? btnReward;
    public Color normalColor = Palette.InkSoft;
    public Color readyColor = Palette.Accent;
    // Light on the collected tile's green: the check mark says collected, the text stays readable.
    public Color collectedColor = Palette.Ink;
    public Color backNormal = Palette.Night;
    public Color backReady = Color.FromHex("#4A3B1A");
    public Color backCollected = Color.FromHex("#1F3A30");

    /// <summary>The look the slot shows now (tests and the bot read it).</summary>
    public SlotLook Look { get; private set; }

    private Eventon<bool>.Delegate? _onReload;
    private string? _waitingSprite;

    protected override void OnEnable()
    {
        OnPrefabDisplay(prefabIndex);
        UiKit.Bind(btnReward, OnReward);
        _onReload ??= Reload;
        Eventon<bool>.EventStatic += _onReload;
    }

    protected override void OnDisable() => Eventon<bool>.EventStatic -= _onReload;

    public void Reload(bool eventparam)
    {
        if (eventparam) OnPrefabDisplay(prefabIndex);
    }

    public void OnPrefabDisplay(int indexParam)
    {
        prefabIndex = indexParam;
        // A slot is first drawn as the template's index 0 when it is cloned, before the screen gives it
        // its own; a slot still waiting must go back to the template's picture, not keep day 1's.
        _waitingSprite ??= imgPreview?.Sprite;
        var manager = CheckInManager.Instance;
        if (manager == null || manager.GetCheckInReward(indexParam) is not { } reward) return;
        if (txtDay != null) txtDay.Value = Captions.Format("dayn", reward.day);
        if (txtRewardValue != null) txtRewardValue.Value = "x" + IntText.Of(reward.value);
        if (txtRewardName != null) txtRewardName.Value = ZORQLocalization.getString(reward.name);
        Paint(normalColor);
        if (icoChecked != null) icoChecked.Color = icoChecked.Color.WithAlpha(0f);
        if (imgBack != null) imgBack.Color = backNormal;
        Look = SlotLook.Waiting;
        if (imgPreview != null && _waitingSprite != null) imgPreview.Sprite = _waitingSprite;
        if (manager.IsPerDay(indexParam))
        {
            Paint(collectedColor);
            if (icoChecked != null) icoChecked.Color = Color.White;
            if (imgBack != null) imgBack.Color = backCollected;
            Look = SlotLook.Collected;
        }
        else if (manager.GetCheckInData().day >= reward.day)
        {
            Paint(readyColor);
            if (imgBack != null) imgBack.Color = backReady;
            Look = SlotLook.Ready;
        }
        else return;
        if (imgPreview != null && reward.sprAvatar != null) imgPreview.Sprite = reward.sprAvatar;
    }

    public void OnReward()
    {
        var manager = CheckInManager.Instance;
        if (manager?.GetCheckInReward(prefabIndex) is not { } reward) return;
        if (manager.GetCheckInData().day < reward.day) return;
        var before = manager.IsPerDay(prefabIndex);
        manager.Reward(prefabIndex);
        if (!before && manager.IsPerDay(prefabIndex))
        {
            var sounds = Singleton<SoundsManager>.Instance;
            sounds?.Play(AudioKind.Effect, sounds.sfxCoin, false);
            ZORQReport.reportEvent("checkin_collect", "day", IntText.Of(reward.day));
        }
    }

    private void Paint(Color c)
    {
        if (txtDay != null) txtDay.Color = c;
        if (txtRewardValue != null) txtRewardValue.Color = c;
        if (txtRewardName != null) txtRewardName.Color = c;
    }
}

public enum SlotLook { Waiting, Ready, Collected }

/// <summary>Captions with a number in them: the table's text holds "{0}" where the number goes.</summary>
public static class Captions
{
    // Made once per caption and number: screens that are opened again and again show the same few.
    private static readonly Dictionary<(string Text, int Value), string> Made = new(256);

    /// <summary>Makes the table now (at load) rather than at the first caption.</summary>
    public static void Prepare()
    {
        lock (Made) { }
    }

    public static string Format(string id, int value)
    {
        var text = ZORQLocalization.getString(id);
        if (Made.TryGetValue((text, value), out var made)) return made;
        made = text.Contains("{0}", StringComparison.Ordinal) ? text.Replace("{0}", IntText.Of(value)) : text + " " + IntText.Of(value);
        if (Made.Count >= 1024) Made.Clear();
        Made[(text, value)] = made;
        return made;
    }
}
