/*
 * Lets a tester drive the ad code by hand and see how it answers. DebugOpener raises UIDebugMenu,
 * once by itself over the main screen and then on a key chord. UIDebugInput turns button presses
 * into orders for AdNativeController, placed under a middle or a bottom container. Outcomes travel
 * over the AdStates event: UIDebugReward prints those it hears while enabled, and UIDebugInters
 * sends one through AdController.
 */
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Core;

namespace Numbrise.Game.UI;

/// <summary>Test buttons for the ad glue: native layouts of each kind, and the reward test screen.</summary>
public sealed class UIDebugInput : Component
{
    public Image? adIcon, adChoicesLogo, adImage;
    public SceneObject? midRect;
    public SceneObject? botRect;
    public SceneObject? loading;

    private Eventon<AdStates>.Delegate? _onLoaded;

    protected override void OnEnable()
    {
        // With no loading object there is nothing to hide later, so the event is not subscribed to
        // either.
        if (loading == null) return;
        loading.SetActive(true);
        // Built on the first enable and reused after that. Only Loaded hides the object; other
        // states pass by without effect.
        _onLoaded ??= s => { if (s == AdStates.Loaded) loading?.SetActive(false); };
        Eventon<AdStates>.EventDynamic += _onLoaded;
    }

    /// <summary>
    /// The delay is read from AdController at each press, so an order carries the current value.
    /// Without a controller nothing is sent.
    /// </summary>
    private static void Order(NativeKind kind, SceneObject? parent) =>
        AdNativeController.Instance?.Show(new NativeOrders { kind = kind, parent = parent, delay = AdController.GetDelay() });

    public void ShowNativeBanner() { if (botRect != null) Order(NativeKind.Banner, botRect); }
    public void ShowNativePanel() { if (midRect != null) Order(NativeKind.Panel, midRect); }
    public void ShowNativeFull() { if (midRect != null) Order(NativeKind.Full, midRect); }
    // Placed in the middle, but only a panel with a bottom container takes it.
    public void ShowNativeDynamic() { if (botRect != null) Order(NativeKind.Dynamic, midRect); }

    public void EnableNative() { if (AdNativeController.Instance != null) AdNativeController.OnEnableElement(true); }
    public void DisableNative() { if (AdNativeController.Instance != null) AdNativeController.OnEnableElement(false); }

    public void DestroyNative()
    {
        FirstLayout(botRect)?.Destroy();
        FirstLayout(midRect)?.Destroy();
    }

    /// <summary>
    /// Looks at child 0 alone, so one press of destroy removes at most one layout per container. An
    /// empty container, or a first child without the component, gives null and is skipped by the
    /// caller.
    /// </summary>
    private static AdNativeLayout? FirstLayout(SceneObject? rect) =>
        rect != null && rect.Transform.ChildCount > 0 ? rect.Transform.GetChild(0).Owner.GetComponent<AdNativeLayout>() : null;

    public void ShowReward() => UIDebugReward.Show();
    public void ShowInters() { }
    public void LoadNativeContent() { }
    public void RequestNative() { }
    public void ShowBanner() { }
    public void HideBanner() { }
}

/// <summary>Prints the outcome of rewarded ads as they arrive.</summary>
public sealed class UIDebugReward : Dialog<UIDebugReward>
{
    public Text? txtDebugReward;
    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added.
    /// </summary>
    private Eventon<AdStates>.Delegate? _onReward;

    public static void Show() => Open();
    public static void Hide() => Close();
    public void CloseUI() => Hide();
    public void ShowAdmobReward() { if (txtDebugReward != null) txtDebugReward.Value = ""; }
    public void ShowUnityReward() { if (txtDebugReward != null) txtDebugReward.Value = ""; }

    protected override void OnEnable()
    {
        if (txtDebugReward != null) txtDebugReward.Value = "";
        _onReward ??= Reward;
        Eventon<AdStates>.EventStatic += _onReward;
    }

    protected override void OnDisable() => Eventon<AdStates>.EventStatic -= _onReward;

    public void Reward(AdStates state)
    {
        if (txtDebugReward == null) return;
        // States not listed leave the text alone: a Loaded arriving after Finish still shows
        // "OnFinish!".
        switch (state)
        {
            case AdStates.Finish: txtDebugReward.Value = "OnFinish!"; break;
            case AdStates.Skipped: txtDebugReward.Value = "OnSkipped!"; break;
            case AdStates.Failed: txtDebugReward.Value = "OnFailed!"; break;
        }
    }
}

/// <summary>An imitation interstitial: closing it reports the outcome Skipped.</summary>
public sealed class UIDebugInters : Dialog<UIDebugInters>
{
    public static void Show() => Open();
    public static void Hide() => Close();

    public void CloseUI()
    {
        AdController.OnAdState(AdStates.Skipped);
        Hide();
    }
}

/// <summary>The screen holding the debug buttons; opened only in a run started with --debug.</summary>
public sealed class UIDebugMenu : Dialog<UIDebugMenu>
{
    public static void Show() => Open();
    public static void Hide() => Close();
}

/// <summary>Ctrl+Shift+D opens the debug panel; present only when the game was started with --debug.</summary>
public sealed class DebugOpener : Component
{
    /// <summary>
    /// Cleared the first time the main screen is seen active, so coming back to it later does not
    /// open the menu again.
    /// </summary>
    public bool openAtStart = true;

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        // Asked on each frame because the main screen may not exist or be active yet when this
        // component starts.
        if (openAtStart && Dialog<UIMain>.Instance is { } main && main.IsActiveAndEnabled)
        {
            openAtStart = false;
            UIDebugMenu.Show();
        }
        // Only the press of D is an edge; the other two keys just have to be held. Holding the
        // chord therefore toggles once.
        if (input.GetKeyDown(Key.D) && input.GetKey(Key.Ctrl) && input.GetKey(Key.Shift))
        {
            // A closed dialog can still have an Instance, so being active is what decides between
            // hide and show.
            if (Dialog<UIDebugMenu>.Instance is { } open && open.IsActiveAndEnabled) UIDebugMenu.Hide();
            else UIDebugMenu.Show();
        }
    }
}
