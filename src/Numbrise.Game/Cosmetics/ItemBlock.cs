/*
 * Draws one shop entry and handles its click, with the entry's place among its siblings choosing
 * the face. While it is shown it listens for ItemBlockState: Select redraws it through Display,
 * and Clean hands it back to its pool. Display reads the face and block managers and keeps the
 * colours and sprite it finds in fields. Action reads ownership and price afresh, but passes those
 * kept fields to the unlock dialog, so Display has to run before a purchase.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Field;
using Numbrise.Game.UI;

namespace Numbrise.Game.Cosmetics;

/// <summary>A face in the face shop, worn by a sample block; a click selects or buys it.</summary>
public class ItemBlock : ToggleBehaviour
{
    public Button? mThisButton;
    public Color blockColor;
    public Color blendColor;
    public string? sprFace;
    public Text? txtPrice;
    public Image? imgBlock;
    public Image? imgBlend;
    public Image? imgFace;
    public Image? imgBoder;
    public Image? imgBuy;
    public Image[] imgUsings = Array.Empty<Image>();
    /// <summary>Shown on an owned entry not in use: it is the player's, and a tap puts it on.</summary>
    public Image? imgOwned;

    private Eventon<ItemBlockState>.Delegate? _onState;
    private Action? _action;

    public override void OnAppear()
    {
        mThisButton ??= GetComponent<Button>();
        _action ??= Action;
        UiKit.Bind(mThisButton, _action);
        _onState ??= OnItemBlockState;
        // The event is static, so this must be paired with the removal in OnDisappear; otherwise a
        // hidden entry would go on reacting.
        Eventon<ItemBlockState>.EventStatic += _onState;
    }

    public override void OnDisappear() => Eventon<ItemBlockState>.EventStatic -= _onState;

    /// <summary>
    /// Sibling order is the catalogue index, so reordering the children changes which face each
    /// entry sells. Without a parent it gives -1, which Display and Action avoid by checking the
    /// parent first.
    /// </summary>
    public int Index => Transform.Parent != null ? Transform.GetSiblingIndex() : -1;

    public void OnItemBlockState(ItemBlockState s)
    {
        if (s == ItemBlockState.Clean) Return();
        else if (s == ItemBlockState.Select) Display();
    }

    public void Return() => GetComponent<ObjectPooling>()?.Return();

    public void Display()
    {
        // Marks are cleared before any early return, so a reused entry can't keep the price or
        // badge of its previous face.
        if (txtPrice != null) txtPrice.Value = "";
        if (imgBuy != null) imgBuy.GameObject.SetActive(false);
        foreach (var img in imgUsings) img?.GameObject.SetActive(false);
        imgOwned?.GameObject.SetActive(false);
        var faces = FacesManager.Instance;
        var blocks = Singleton<BlockManager>.Instance;
        if (faces == null || blocks == null || Transform.Parent == null) return;
        var index = Index;
        var value = blocks.GetValue(index);
        blockColor = blocks.GetBlockColor(value);
        blendColor = blocks.GetBlendColor(value);
        if (imgBlock != null) imgBlock.Color = blockColor;
        if (imgBlend != null) imgBlend.Color = blendColor;
        sprFace = faces.GetSprite(index);
        if (imgFace != null) imgFace.Sprite = sprFace;
        if (imgBoder != null) imgBoder.Sprite = sprFace;
        if (!faces.IsOwned(index))
        {
            if (txtPrice != null) txtPrice.Value = Numbrise.Game.Scene.IntText.Of(faces.GetPrice(index));
            if (imgBuy != null) imgBuy.GameObject.SetActive(true);
        }
        else if (faces.IsUsing(index))
            foreach (var img in imgUsings) img?.GameObject.SetActive(true);
        else imgOwned?.GameObject.SetActive(true);
    }

    public void Action()
    {
        CosmeticSteps.Click();
        var faces = FacesManager.Instance;
        if (faces == null || Transform.Parent == null) return;
        var index = Index;
        if (faces.IsOwned(index))
        {
            if (!faces.IsUsing(index)) faces.Select(index);
            return;
        }
        var money = Singleton<MoneysManager>.Instance;
        if (money == null) return;
        var price = faces.GetPrice(index);
        // Coins equal to the price are enough: at price 500, 500 coins go on to pay, while 499
        // open UIShopIAP.
        if (money.GetMoneyData().coin < price)
        {
            UIShopIAP.Show();
            return;
        }
        // The face is unlocked only once PayCoin reports success.
        if (!money.PayCoin(price)) return;
        faces.Unlock(index);
        UIUnlock.Show();
        Dialog<UIUnlock>.Instance?.ShowTabBlock(blockColor, blendColor, sprFace);
    }
}
