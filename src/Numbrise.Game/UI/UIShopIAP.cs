using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Core;

namespace Numbrise.Game.UI;

/// <summary>The coin shop: packs and items for rewarded ads or quest items, and the quest exchange.</summary>
public sealed partial class UIShopIAP
{
    public Button? btnClose;
    public SceneObject? nativeBotBanner;
    public Text? m_title;

    protected override void OnEnable()
    {
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxSmoke, false);
        UiKit.Say(m_title, "getmore");
        UiKit.Bind(btnClose, Hide);
    }

    public override void OnBackPressed()
    {
        if (Cancelable) ReturnEffects();
        base.OnBackPressed();
    }

    /// <summary>
    /// Gives back a payment effect still playing on an entry: it would be destroyed with the shop,
    /// and the pool would have to make it again.
    /// </summary>
    public void ReturnEffects()
    {
        var found = new List<ObjectPooling>();
        Collect(Transform, found);
        foreach (var p in found) p.Return();
    }

    private static void Collect(Transform t, List<ObjectPooling> into)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Owner.GetComponent<ObjectPooling>() is { } p) into.Add(p);
            else Collect(child, into);
        }
    }

    public void GetNativeBanner()
    {
        if (nativeBotBanner == null) return;
        AdNativeController.Instance?.Show(new NativeOrders { kind = NativeKind.Banner, parent = nativeBotBanner, delay = 0 });
    }
}

/// <summary>Opens the coin shop from wherever it is placed.</summary>
public sealed class BtnIAP : Component
{
    private Button? mThisButton;
    private readonly Action _onClick = UIShopIAP.Show;

    protected override void OnEnable()
    {
        mThisButton = GetComponent<Button>();
        UiKit.Bind(mThisButton, _onClick);
    }
}
