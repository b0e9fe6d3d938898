using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.UI;

namespace Numbrise.Game.Cosmetics;

/// <summary>A theme in the theme shop: its picture, its price or in-use mark; a click selects or buys it.</summary>
public class ItemTheme : ToggleBehaviour
{
    public Button? mThisButton;
    public string? sprTheme;
    public Text? txtPrice;
    public Image? imgTheme;
    public Image? imgBuy;
    public Image[] imgUsings = Array.Empty<Image>();
    /// <summary>Shown on an owned entry not in use: it is the player's, and a tap puts it on.</summary>
    public Image? imgOwned;

    private Eventon<ItemThemeState>.Delegate? _onState;
    private Action? _action;

    public override void OnAppear()
    {
        mThisButton ??= GetComponent<Button>();
        _action ??= Action;
        // Bound afresh each time: a reused entry still answers a click once.
        UiKit.Bind(mThisButton, _action);
        _onState ??= OnItemThemeState;
        Eventon<ItemThemeState>.EventStatic += _onState;
    }

    /// <summary>
    /// Must mirror the subscription in OnAppear, or a pooled entry would go on reacting to theme
    /// events and be subscribed twice on its next use.
    /// </summary>
    public override void OnDisappear() => Eventon<ItemThemeState>.EventStatic -= _onState;

    public int Index => Transform.Parent != null ? Transform.GetSiblingIndex() : -1;

    public void OnItemThemeState(ItemThemeState s)
    {
        if (s == ItemThemeState.Clean) Clean();
        else if (s == ItemThemeState.Select) Display();
    }

    /// <summary>
    /// Does nothing on an entry that has no ObjectPooling component.
    /// </summary>
    public void Clean() => GetComponent<ObjectPooling>()?.Return();

    public void Display()
    {
        if (txtPrice != null) txtPrice.Value = "";
        if (imgBuy != null) imgBuy.GameObject.SetActive(false);
        foreach (var img in imgUsings) img?.GameObject.SetActive(false);
        imgOwned?.GameObject.SetActive(false);
        var themes = ThemeManager.Instance;
        if (themes == null || Transform.Parent == null) return;
        var index = Index;
        sprTheme = themes.GetSprite(index);
        if (imgTheme != null) imgTheme.Sprite = sprTheme;
        if (!themes.IsOwned(index))
        {
            if (txtPrice != null) txtPrice.Value = Numbrise.Game.Scene.IntText.Of(themes.GetPrice(index));
            if (imgBuy != null) imgBuy.GameObject.SetActive(true);
        }
        else if (themes.IsUsing(index))
            foreach (var img in imgUsings) img?.GameObject.SetActive(true);
        else imgOwned?.GameObject.SetActive(true);
    }

    public void Action()
    {
        CosmeticSteps.Click();
        var themes = ThemeManager.Instance;
        var money = Singleton<MoneysManager>.Instance;
        if (themes == null || money == null || Transform.Parent == null) return;
        var index = Index;
        if (themes.IsOwned(index))
        {
            if (!themes.IsUsing(index)) themes.Select(index);
            return;
        }
        var price = themes.GetPrice(index);
        // Coins equal to the price are enough, as for a face.
        if (money.GetMoneyData().coin < price)
        {
            UIShopIAP.Show();
            return;
        }
        if (!money.PayCoin(price)) return;
        themes.Unlock(index);
        UIUnlock.Show();
        Dialog<UIUnlock>.Instance?.ShowTabTheme(sprTheme);
    }
}

/// <summary>Small steps the shop entries share.</summary>
internal static class CosmeticSteps
{
    /// <summary>
    /// Both Action methods call this before their checks, so the sound does not depend on what the
    /// click achieves.
    /// </summary>
    public static void Click()
    {
        var sounds = Singleton<SoundsManager>.Instance;
        // With no SoundsManager the whole call is skipped, including the read of sfxClick.
        sounds?.Play(AudioKind.Effect, sounds.sfxClick, false);
    }
}
