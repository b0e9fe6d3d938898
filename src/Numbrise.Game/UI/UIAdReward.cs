using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>
/// The notice of a rewarded ad watched to the end: what the ad itself paid (a coin pack, an item) first,
/// then the bonus offer paid with it.
/// </summary>
public sealed class UIAdReward : Dialog<UIAdReward>
{
    public Text? txtRewardName;
    public Text? txtRewardValue;
    public Image? imgRewardPreview;
    public Text? txtTitle;
    public Button? btnClose;
    /// <summary>The ad's own reward: its row, picture, amount and name; hidden when the ad paid nothing of its own.</summary>
    public SceneObject? paidRow;
    public Image? imgPaidPreview;
    public Text? txtPaidValue;
    public Text? txtPaidName;
    /// <summary>The bonus offer's group, moved up into the paid row's place when there is none.</summary>
    public SceneObject? offerGroup;
    public Text? txtBonus;
    public float offerLift = 190f;

    private System.Numerics.Vector3? _offerAt;

    public static void Show() => Open();
    public static void Hide() => Close();

    // The screen is reused after every watched ad: its handler is made once.
    private readonly Action _onClose;

    public UIAdReward() => _onClose = CloseUI;

    protected override void OnEnable()
    {
        UiKit.Say(txtTitle, "contratulation");
        UiKit.Bind(btnClose, _onClose);
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxGetFree, false);
        OnDialogBecameVisible();
    }

    // Shown again while open (a second ad): the texts follow the offer.
    public override void OnDialogBecameVisible()
    {
        var manager = AdRewardManager.Instance;
        if (manager == null) return;
        var paid = manager.ViewPaid;
        paidRow?.SetActive(paid != null);
        if (paid is { } p)
        {
            if (imgPaidPreview != null) imgPaidPreview.Sprite = RewardTables.IconOf(p.Prize);
            if (txtPaidValue != null) txtPaidValue.Value = CountText.Plus(p.Value);
            UiKit.Say(txtPaidName, RewardTables.NameOf(p.Prize));
            UiKit.Say(txtBonus, "adbonus");
        }
        if (offerGroup != null)
        {
            _offerAt ??= offerGroup.Transform.LocalPosition;
            offerGroup.Transform.LocalPosition = _offerAt.Value + new System.Numerics.Vector3(0, paid == null ? offerLift : 0, 0);
        }
        if (txtRewardName != null) txtRewardName.Value = ZORQLocalization.getString(manager.GetRewardName());
        if (txtRewardValue != null) txtRewardValue.Value = CountText.Plus(manager.GetRewardValue());
        if (imgRewardPreview != null) imgRewardPreview.Sprite = manager.GetRewardSprite();
    }

    /// <summary>
    /// Blanks the offer before Hide, while the instance is still open. The back key calls Close
    /// directly and skips this, so the next opening must refill the fields itself.
    /// </summary>
    public void CloseUI()
    {
        if (txtRewardName != null) txtRewardName.Value = "";
        if (txtRewardValue != null) txtRewardValue.Value = "";
        if (imgRewardPreview != null) imgRewardPreview.Sprite = null;
        Hide();
    }
}

/// <summary>The notice of a free coin or heart gift.</summary>
public sealed class UIGetFree : Dialog<UIGetFree>
{
    public Button? btnClose;
    public Text? txtValue;
    public Text? txtTitle;
    public Color coinColor = Color.FromHex("#F2B632");
    public Color leafColor = Color.FromHex("#FF5C8A");
    public Image? icoCoin;
    public Image? icoLeaf;

    public static void Show() => Open();
    public static void Hide() => Close();

    private readonly Action _onClose = Hide;

    protected override void OnEnable()
    {
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxGetFree, false);
        UiKit.Bind(btnClose, _onClose);
        UiKit.Say(txtTitle, "freegift");
        if (icoCoin != null) icoCoin.Color = icoCoin.Color.WithAlpha(0f);
        if (icoLeaf != null) icoLeaf.Color = icoLeaf.Color.WithAlpha(0f);
    }

    /// <summary>Shows a gift that came from somewhere else than the free-gift button (the heart ad), under its own title.</summary>
    public static void Present(Reward kind, int value, string titleId)
    {
        Show();
        if (Instance is not { } screen) return;
        UiKit.Say(screen.txtTitle, titleId);
        screen.Display(kind, value);
    }

    /// <summary>
    /// Call after Show, because enabling hides the icons again. Without txtValue it returns early
    /// and no icon appears.
    /// </summary>
    public void Display(Reward kind, int value)
    {
        if (txtValue == null) return;
        txtValue.Value = CountText.Plus(value);
        // Any other kind shows the amount in the text's current colour, with no icon revealed.
        switch (kind)
        {
            case Reward.Leaf:
                txtValue.Color = leafColor;
                if (icoLeaf != null) icoLeaf.Color = Color.White;
                break;
            case Reward.Coin:
                txtValue.Color = coinColor;
                if (icoCoin != null) icoCoin.Color = Color.White;
                break;
        }
    }
}
