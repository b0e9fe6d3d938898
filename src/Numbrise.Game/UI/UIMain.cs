using Numbrise.Engine;
using Numbrise.Game.Core;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>The hub between games: Classic play, the two cosmetic shops; the back key quits.</summary>
public sealed partial class UIMain
{
    public Button? btnPlay;
    public Button? btnShopBlock;
    public Button? btnShopTheme;
    public Text? txtAppname;
    public Text? txtClassic;
    public Text? txtEndless;
    public Text? txtBlock;
    public Text? txtTheme;

    protected override void OnEnable()
    {
        FlowSteps.Sound(false);
        UiKit.Say(txtAppname, "showappname");
        UiKit.Say(txtClassic, "classic");
        UiKit.Say(txtEndless, "endless");
        UiKit.Say(txtBlock, "block");
        UiKit.Say(txtTheme, "theme");
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
        UiKit.Bind(btnPlay, PlayClassic);
        UiKit.Bind(btnShopBlock, ShopBlock);
        UiKit.Bind(btnShopTheme, ShopTheme);
        // A game started from here is Classic, even right after an Endless one.
        game.SetGameMode(GameMode.Classic);
    }

    private bool _topLastFrame;

    // Quits only from the top: a screen above takes the back key (the manager closes it), and it must
    // have been on top the frame before too, or the press that closed that screen would also quit.
    protected override void OnUpdate()
    {
        var top = IsOnTop();
        if (Scene.Input.GetKeyUp(Key.Back) && top && _topLastFrame) Scene.App.Quit();
        _topLastFrame = top;
    }

    private bool IsOnTop()
    {
        var manager = UIsManager.Instance;
        var mine = ScreenCanvas?.SortingOrder ?? int.MinValue;
        if (manager == null) return true;
        foreach (var d in manager.dialogList)
            if (d != this && d != null && !d.IsDestroyed && d.IsActiveAndEnabled && d.ScreenCanvas is { } c && c.SortingOrder > mine) return false;
        return true;
    }

    private static void PlayClassic()
    {
        UIGameplay.Show();
        UIReady.Show();
        Hide();
        ZORQReport.reportEvent("classic_play_click", null);
    }

    private static void ShopBlock()
    {
        UIShopBlock.Show();
        ZORQReport.reportEvent("shop_block_click", null);
    }

    private static void ShopTheme()
    {
        UIShopTheme.Show();
        ZORQReport.reportEvent("shop_theme_click", null);
    }
}
