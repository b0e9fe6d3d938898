/*
 * Drives a skill button from tap to effect, and its badge: item count, infinity sign or ad offer.
 * OnAppear builds the report names, binds the tap handler, draws the badge and subscribes to skill
 * events. A tap in Play either pays one item and runs skillEnable, or asks for a rewarded ad when
 * nothing is owned. Ad callbacks only raise flags; OnCyclic picks up the finished flag and runs
 * the earned skill through finishReward, without payment. OnCyclic also counts down the cool-down
 * and, while no ad is ready, polls for one through showBtnMark.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.UI;

/// <summary>
/// A skill button: pushup shoves the field back up, magic arms the next shot. A use costs one item;
/// with none left the button offers a rewarded ad and the skill comes with the reward. After any use
/// both buttons cool down.
/// </summary>
public sealed class BtnSkill : ToggleBehaviour, AdvertListener
{
    public const string TAG = "BtnSkill adver";
    public const string ADNAME = "magicitem_rw";

    private Button? mThisBtn;
    /// <summary>
    /// Seconds of cool-down left; taps are ignored while it is above zero. OnSkill sets it to delay
    /// and OnCyclic brings it down, clamped at zero.
    /// </summary>
    public float delaying;
    public bool m_ifInfinity;
    /// <summary>
    /// Raised by onAdRewarded and cleared by finishReward, so one earned reward gives one use.
    /// </summary>
    public bool m_ifReward;
    /// <summary>
    /// Raised by onAdFinished and consumed in the next OnCyclic. An ad that ends without a reward
    /// clears this flag and grants nothing.
    /// </summary>
    public bool m_ifFinished;
    /// <summary>
    /// True while the once-a-second poll for an ad runs. OnDisplay starts it when no ad is ready;
    /// showBtnMark stops it once an ad is loaded or an item is owned.
    /// </summary>
    public bool m_idle;
    public float m_timeout;
    public SkillKind kind;
    public Image? imgCooldown;
    public Text? txtValue;
    public float delay = 2f;
    public Image? imgState;
    /// <summary>The badges, drawn as a symbol in <see cref="txtState"/> on a tinted chip (there are no sprites).</summary>
    public string spInfinity = "∞";
    /// <summary>Caption id of the ad badge (a word, so it comes from the string tables).</summary>
    public string spVideo = "adbadge";
    public Text? txtState;
    public Color colorInfinity = UiKit.ButtonGood;
    public Color colorVideo = UiKit.ButtonDanger;

    private GameManager? gameManager;
    private MoneysManager? moneysManager;
    private Action? _click;
    private Eventon<SkillKind>.Delegate? _onSkill;
    // What the badge refresh last showed, so each change is reported once.
    private enum Mark { None, Count, Video, NoAd }
    /// <summary>
    /// OnDisplay puts this back to None when it finds no ad, which lets the next poll report its
    /// result again, even if that equals the last one reported.
    /// </summary>
    private Mark _mark;
    private string _evClick = "", _evShowed = "", _evImp = "", _evImpNoAd = "";

    /// <summary>
    /// Builds the report names from the enum member's name, so Magic gives "prop_game_Magic_click".
    /// The kind must be set before OnAppear, and renaming a SkillKind member changes the reported
    /// names.
    /// </summary>
    private void NameEvents()
    {
        var name = kind.ToString();
        _evClick = "prop_game_" + name + "_click";
        _evShowed = "prop_game_" + name + "_rwshowed";
        _evImp = "prop_game_" + name + "_imp";
        _evImpNoAd = "prop_game_" + name + "_imp_noad";
    }

    public override void OnAppear()
    {
        NameEvents();
        OnClick();
        OnDisplay();
        _onSkill ??= OnSkill;
        Eventon<SkillKind>.EventStatic += _onSkill;
    }

    public override void OnDisappear() => Eventon<SkillKind>.EventStatic -= _onSkill;

    /// <summary>
    /// Binds the button rather than handling the tap, which Clicked does. It may be called
    /// repeatedly: the managers are looked up afresh and the handler is removed before it is added.
    /// </summary>
    public void OnClick()
    {
        mThisBtn ??= GetComponent<Button>();
        gameManager = Singleton<GameManager>.Instance;
        moneysManager = Singleton<MoneysManager>.Instance;
        if (mThisBtn == null) return;
        // One handler per button: a second one would report and request the ad twice on a click
        // that has no item to pay with (no cool-down starts to stop it).
        _click ??= Clicked;
        mThisBtn.RemoveListener(_click);
        mThisBtn.AddListener(_click);
    }

    private void Clicked()
    {
        if (delaying > 0) return;
        gameManager ??= Singleton<GameManager>.Instance;
        moneysManager ??= Singleton<MoneysManager>.Instance;
        if (gameManager == null || gameManager.GetGameState() != GameState.Play) return;
        if (kind is not (SkillKind.Pushup or SkillKind.Magic))
        {
            skillEnable();
            return;
        }
        if (moneysManager == null) return;
        // The count is checked before infinity, so m_ifInfinity spares the payment but a player
        // with zero items is still sent to the ad.
        if (Owned() <= 0)
        {
            // Reported before the ad check, so a tap counts even when no ad is ready and nothing
            // opens.
            ZORQReport.reportEvent(_evClick, null);
            if (!ZORQManager.loadAdvertmentIfNot(ADNAME, null)) return;
            ZORQManager.showOrLoadAdvertment(ADNAME, GameObject);
            return;
        }
        // Payment comes before skillEnable because that ends in OnDisplay, which must read the
        // reduced count.
        if (!m_ifInfinity)
        {
            if (kind == SkillKind.Magic) moneysManager.PayMagic(1);
            else moneysManager.PayPushup(1);
        }
        skillEnable();
    }

    /// <summary>
    /// Any kind but Magic reads the pushup count, so callers filter the kind first. A missing money
    /// manager counts as zero items.
    /// </summary>
    private int Owned()
    {
        var money = moneysManager ?? Singleton<MoneysManager>.Instance;
        if (money == null) return 0;
        var data = money.GetMoneyData();
        return kind == SkillKind.Magic ? data.magicSkill : data.pushupSkill;
    }

    /// <summary>
    /// Runs the effect without checking cool-down, game state or payment; Clicked does that for
    /// taps, and a reward comes here directly. Other kinds match no case and only reach the redraw.
    /// </summary>
    public void skillEnable()
    {
        var game = Singleton<GameManager>.Instance;
        switch (kind)
        {
            case SkillKind.Magic:
                PlaySound(SkillKind.Magic);
                Eventon<SkillKind>.Trigger(SkillKind.Magic);
                // The tutorial panel opens as long as the saved flag for this skill is unset; Show
                // has to run before Instance is read.
                if (game != null && !game.basicData.isMagic)
                {
                    UITutorial.Show();
                    Dialog<UITutorial>.Instance?.EnableMagicPanel(true, null);
                }
                break;
            case SkillKind.Pushup:
                PlaySound(SkillKind.Pushup);
                Eventon<SkillKind>.Trigger(SkillKind.Pushup);
                var pool = ObjectsManager.Instance;
                var panel = Singleton<Panet>.Instance;
                if (pool != null && panel != null) pool.Use(ObjectKind.FxPush, panel.Transform, false, false);
                if (game != null && !game.basicData.isPushup)
                {
                    UITutorial.Show();
                    Dialog<UITutorial>.Instance?.EnablePushupPanel(true, null);
                }
                break;
        }
        OnDisplay();
    }

    /// <summary>
    /// The kind is ignored on purpose: a use of either skill starts the cool-down on each
    /// subscribed button that has a cool-down image.
    /// </summary>
    public void OnSkill(SkillKind _)
    {
        if (imgCooldown != null) delaying = delay;
    }

    public void setInfinity(bool ifInfinity)
    {
        m_ifInfinity = ifInfinity;
        OnDisplay();
    }

    public void finishReward()
    {
        if (!m_ifReward) return;
        m_ifReward = false;
        skillEnable();
    }

    public void PlaySound(SkillKind skill)
    {
        var sounds = Singleton<SoundsManager>.Instance;
        if (sounds == null) return;
        if (skill == SkillKind.Magic) sounds.Play(AudioKind.Effect, sounds.sfxBlast, false);
        else if (skill == SkillKind.Pushup) sounds.Play(AudioKind.Effect, sounds.sfxPush, false);
    }

    public void OnDisplay()
    {
        if (txtValue == null || imgState == null || imgCooldown == null || Singleton<MoneysManager>.Instance == null) return;
        if (kind is not (SkillKind.Pushup or SkillKind.Magic)) return;
        // Clears the overlay even in mid cool-down; OnCyclic redraws it from delaying on its next
        // pass, so the countdown itself is not lost.
        imgCooldown.FillAmount = 0;
        var count = Owned();
        if (count < 1)
        {
            if (ZORQManager.loadAdvertmentIfNot(ADNAME, null))
            {
                ShowBadge(Zorq.ZORQLocalization.getString(spVideo), colorVideo);
                _mark = Mark.Video;
            }
            else
            {
                ShowCount(0);
                _mark = Mark.None;
                // Keep looking once a second for the ad that is loading now.
                m_idle = true;
                m_timeout = 1f;
            }
        }
        else if (!m_ifInfinity) ShowCount(count);
        else ShowBadge(spInfinity, colorInfinity);
    }

    /// <summary>Counts above this show as "99+": the chip holds two digits and a plus.</summary>
    public const int MaxShownCount = 99;

    /// <summary>
    /// Count and badge exclude each other, so each of the two methods shows its own object and
    /// hides the other. Here 99 shows as "99" and 100 as "99+". Callers have already checked both
    /// references for null.
    /// </summary>
    private void ShowCount(int count)
    {
        txtValue!.Value = count > MaxShownCount ? "99+" : IntText.Of(count);
        txtValue.GameObject.SetActive(true);
        imgState!.GameObject.SetActive(false);
    }

    private void ShowBadge(string symbol, Color color)
    {
        imgState!.Color = color;
        if (txtState != null) txtState.Value = symbol;
        imgState.GameObject.SetActive(true);
        txtValue!.GameObject.SetActive(false);
    }

    /// <summary>The once-a-second badge refresh for a player who owns none of the skill.</summary>
    public void showBtnMark()
    {
        if (txtValue == null || imgState == null) return;
        var count = Owned();
        if (count >= 1)
        {
            m_idle = false;
            _mark = Mark.Count;
            if (m_ifInfinity) ShowBadge(spInfinity, colorInfinity);
            else ShowCount(count);
            return;
        }
        if (ZORQManager.isLoadAdvertment(ADNAME))
        {
            // Shown until the next redraw; no need to keep asking.
            m_idle = false;
            // OnDisplay may already have drawn this badge and set the mark; then the poll just
            // stops, with no impression reported.
            if (_mark == Mark.Video) return;
            _mark = Mark.Video;
            ShowBadge(Zorq.ZORQLocalization.getString(spVideo), colorVideo);
            ZORQReport.reportEvent(_evImp, null);
            return;
        }
        ShowCount(0);
        // Polling goes on after a miss, but only the first miss in a row is reported, not one each
        // second.
        if (_mark == Mark.NoAd) return;
        _mark = Mark.NoAd;
        ZORQReport.reportEvent(_evImpNoAd, null);
    }

    public override void OnCyclic()
    {
        if (m_ifFinished)
        {
            m_ifFinished = false;
            finishReward();
        }
        var dt = Scene.Time.DeltaTime;
        if (delaying > 0)
        {
            delaying -= dt;
            if (delaying < 0) delaying = 0;
            // The overlay shows the share of time left: with delay 2 and 1.5 seconds remaining it
            // is 0.75 full. The test on delay avoids dividing by zero if it is set to 0 during a
            // cool-down.
            if (imgCooldown != null) imgCooldown.FillAmount = delay > 0 ? delaying / delay : 0;
        }
        if (m_idle)
        {
            m_timeout -= dt;
            if (m_timeout <= 0)
            {
                m_timeout = 1f;
                showBtnMark();
            }
        }
    }

    // ---- ad events, for ads this button asked for ----

    public void onAdLoaded(int type, string position) => ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, "onAdLoaded");

    public void onAdShowed(int type, string position)
    {
        ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, "onAdShowed");
        ZORQReport.reportEvent(_evShowed, null);
    }

    public void onAdClicked(int type, string position) => ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, "onAdClicked");

    public void onAdRewarded(int type, string position)
    {
        m_ifReward = true;
        ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, "onAdRewarded");
    }

    public void onAdError(int type, string position, string error) => ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, "onAdError");

    public void onAdFinished(int type, string position)
    {
        m_ifFinished = true;
        ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, "onAdFinished");
    }
}
