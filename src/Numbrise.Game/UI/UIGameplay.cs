/*
 * Keeps the play overlay in step with the game through two broadcast events, heard only between
 * OnEnable and OnDisable. A theme selection repaints the strip behind the top bar. A game state
 * change resets the border animation and, on entering Play, decides from the level number and the
 * saved flags whether a skill tutorial opens and which skill button is unlimited. The pause button
 * and the back key share one path that works only during Play.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Shooter;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>
/// The overlay over the play field for the whole game: level, score and money captions, the pause
/// button, the skill buttons and the border glow the field uses for freeze and fast drop.
/// </summary>
public sealed partial class UIGameplay
{
    public const int LEVELNUM_PUSHUPHINT = 3;
    public const int LEVELNUM_MAGICHINT = 5;

    public string? playingAnim;
    public Button? btnPause;
    public Image? imgTheme;

    /// <summary>How much of the band and of the bar is painted: the rest lets the field under them show.</summary>
    public const float BandAlpha = 0.6f, BarAlpha = 0.55f;
    public Animator? boderAnimator;
    public SceneObject[] classicUIs = Array.Empty<SceneObject>();
    public BtnSkill? pushUpBtn;
    public BtnSkill? magicBtn;
    public Text? txtScore;

    private Eventon<GameState>.Delegate? _onGameState;
    private Eventon<ItemThemeState>.Delegate? _onItemThemeState;
    private Action? _pause;

    protected override void OnEnable()
    {
        UiKit.Say(txtScore, "score");
        ShowTheme();
        var game = Singleton<GameManager>.Instance;
        if (game != null)
        {
            _pause ??= OnPause;
            UiKit.Bind(btnPause, _pause);
            var mode = game.GetGameMode();
            // With GameMode.None the objects keep whatever active state they had.
            if (mode != GameMode.None)
                foreach (var o in classicUIs) o?.SetActive(mode == GameMode.Classic);
        }
        // The delegates are kept in fields so that OnDisable removes the same instances that were
        // added here.
        _onGameState ??= OnGameState;
        _onItemThemeState ??= OnItemThemeState;
        Eventon<GameState>.EventStatic += _onGameState;
        Eventon<ItemThemeState>.EventStatic += _onItemThemeState;
    }

    protected override void OnDisable()
    {
        Eventon<GameState>.EventStatic -= _onGameState;
        Eventon<ItemThemeState>.EventStatic -= _onItemThemeState;
    }

    public override void OnBackPressed() => OnPause();

    private void OnPause()
    {
        var game = Singleton<GameManager>.Instance;
        if (game == null || game.GetGameState() != GameState.Play) return;
        UIPause.Show();
        UIFade.Show();
    }

    /// <summary>The strip of the theme in use behind the top bar (without a theme manager the plain one stays).</summary>
    private void ShowTheme()
    {
        var themes = Cosmetics.ThemeManager.Instance;
        if (imgTheme == null || themes == null) return;
        var band = themes.GetBand(themes.GetUsing());
        imgTheme.Sprite = band;
        // White leaves the band's own colours untinted; with no band the image becomes a plain
        // Night strip at the same 0.6 opacity.
        imgTheme.Color = band != null ? Color.White.WithAlpha(BandAlpha) : Numbrise.Game.Scene.Palette.Night.WithAlpha(BandAlpha);
    }

    public void PlayBoderAnim(string anim)
    {
        // Asking for the animation already recorded does nothing, so repeated Play events don't
        // restart it. This holds only while playingAnim matches what the animator was last told to
        // play.
        if (boderAnimator == null || anim == playingAnim) return;
        boderAnimator.Play(anim);
        playingAnim = anim;
    }

    public void OnItemThemeState(ItemThemeState param)
    {
        if (param == ItemThemeState.Select) ShowTheme();
    }

    public void OnGameState(GameState param)
    {
        switch (param)
        {
            case GameState.Clean:
                PlayBoderAnim("animIdle");
                break;
            case GameState.Play:
                var container = Singleton<Container>.Instance;
                // During a fast drop the whole case is left, not just the border reset: no
                // tutorial opens and the skill buttons keep their current setting.
                if (container == null || container.GetState() == ContainerState.FastDrop) return;
                PlayBoderAnim("animIdle");
                var levels = Singleton<LevelManager>.Instance;
                var game = Singleton<GameManager>.Instance;
                if (levels == null || game == null) return;
                var level = levels.GetLevel();
                // At level 3 with isPushup false, push-up becomes unlimited, magic limited, and
                // the return skips the rest. With isPushup true, level 3 falls through and both
                // end up limited.
                if (level == LEVELNUM_PUSHUPHINT && !game.basicData.isPushup)
                {
                    UITutorial.Show();
                    Dialog<UITutorial>.Instance?.EnablePushupPanel(true, ZORQLocalization.getString("addtionhint"));
                    pushUpBtn?.setInfinity(true);
                    magicBtn?.setInfinity(false);
                    return;
                }
                // Takes back the unlimited push-up given at the hint level, for instance when Play
                // comes at level 4.
                pushUpBtn?.setInfinity(false);
                if (level == LEVELNUM_MAGICHINT && !game.basicData.isMagic)
                {
                    UITutorial.Show();
                    Dialog<UITutorial>.Instance?.EnableMagicPanel(true, ZORQLocalization.getString("addtionhint"));
                    magicBtn?.setInfinity(true);
                }
                else magicBtn?.setInfinity(false);
                break;
        }
    }
}
