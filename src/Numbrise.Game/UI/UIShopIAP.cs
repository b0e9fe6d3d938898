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

    protected override void OnEnable()
    {
        mThisButton = GetComponent<Button>();
        UiKit.Bind(mThisButton, UIShopIAP.Show);
    }
}
