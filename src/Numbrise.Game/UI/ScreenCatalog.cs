using Numbrise.Engine;

namespace Numbrise.Game.UI;

/// <summary>Every screen template the UI manager knows, one per screen class.</summary>
public static partial class ScreenCatalog
{
    public static ScreenTemplate[] Dialogs()
    {
        var list = new List<ScreenTemplate>();
        AddFlowScreens(list);
        AddGameplayScreens(list);
        AddReviveAndTutorial(list);
        AddProductScreens(list);
        AddSettingsScreens(list);
        AddRewardScreens(list);
        AddCosmeticScreens(list);
        list.Add(new ScreenTemplate(typeof(UIFade), new Prefab("UIFade", root =>
        {
            UiKit.Root<UIFade>(root, destroyWhenClosed: true, cancelable: false);
            // A brief veil over the pause screen as it comes up.
            var veil = Scene.Build.Image(root, "Veil", InputState.ScreenSize, new Color(0, 0, 0, 90));
            var anim = veil.GameObject.AddComponent<Animator>();
            anim.UnscaledTime = true;
            anim.DefaultState = "animFade";
            anim.AddState(new AnimationClip("animFade", 0.35f) { Alpha = Curve.Of(0, 1, 0.35f, 0) });
        })));
        return list.ToArray();
    }

    // Each builder is declared with an access modifier, so one left without its body is a compile error
    // instead of a call that quietly compiles away with its screens.

    /// <summary>Intro, main, ready, win, lose and pause screens.</summary>
    private static partial void AddFlowScreens(List<ScreenTemplate> list);

    /// <summary>The gameplay overlay with its counters and skill buttons.</summary>
    private static partial void AddGameplayScreens(List<ScreenTemplate> list);

    /// <summary>The revive offer and the tutorial overlay.</summary>
    private static partial void AddReviveAndTutorial(List<ScreenTemplate> list);

    /// <summary>The unlock-mode screen and the coin shop.</summary>
    private static partial void AddProductScreens(List<ScreenTemplate> list);
    /// <summary>The settings screen, the about panel and the debug panels.</summary>
    private static partial void AddSettingsScreens(List<ScreenTemplate> list);
    /// <summary>Check-in, wheel, ad reward, free gift and heart screens.</summary>
    private static partial void AddRewardScreens(List<ScreenTemplate> list);
    /// <summary>The face and theme shops and the unlock screen.</summary>
    private static partial void AddCosmeticScreens(List<ScreenTemplate> list);
}
