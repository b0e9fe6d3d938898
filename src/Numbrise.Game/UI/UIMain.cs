using Numbrise.Engine;
using Numbrise.Game.Core;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>The hub between games: Classic play, the two cosmetic shops; the back key asks to quit when nothing lies above.</summary>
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

    /// <summary>The heart countdown, which hides itself once the hearts are full: each opening looks again.</summary>
    public LblHeartRegen? lblRegen;

    // The screen is kept between openings: its handlers are made with it.
    private readonly Action _onPlay = PlayClassic, _onShopBlock = ShopBlock, _onShopTheme = ShopTheme;

    protected override void OnEnable()
    {
        FlowSteps.Sound(false);
        if (lblRegen != null && !lblRegen.GameObject.ActiveSelf) lblRegen.GameObject.SetActive(true);
        UiKit.Say(txtAppname, "showappname");
        UiKit.Say(txtClassic, "classic");
        UiKit.Say(txtEndless, "endless");
        UiKit.Say(txtBlock, "block");
        UiKit.Say(txtTheme, "theme");
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
        UiKit.Bind(btnPlay, _onPlay);
        UiKit.Bind(btnShopBlock, _onShopBlock);
        UiKit.Bind(btnShopTheme, _onShopTheme);
        // A game started from here is Classic, even right after an Endless one.
        game.SetGameMode(GameMode.Classic);
    }

    // Only with nothing above it: a back key meant for a shop closes the shop and no more. The
    // manager may hear the key before or after this screen in a frame, so both cases are checked.
    protected override void OnUpdate()
    {
        if (!Scene.Input.GetKeyUp(Key.Back)) return;
        var manager = UIsManager.Instance;
        if (manager == null)
        {
            Scene.App.Quit();
            return;
        }
        // Asked first, as desktop programs do: one Escape too many must not end the game.
        var sentElsewhere = manager.backFrame == Scene.Time.FrameCount && manager.backTarget != null && manager.backTarget != this;
        if (!sentElsewhere && manager.TopDialog() == this) UIQuit.Show();
    }

    private static void PlayClassic()
    {
        UIGameplay.Show();
        UIReady.Show();
        // A first game left from its ready screen: the walk-through comes with the next one.
        UITutorial.StartWalkThrough();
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
