using Numbrise.Engine;
using Numbrise.Game.Core;
using Zorq;

namespace Numbrise.Game.UI;

// Each screen's Show and Hide: the open or close plus the screen's own steps. The screens' bodies
// (templates, captions, buttons) live in their own files.

public sealed partial class UIIntro : Dialog<UIIntro>
{
    public static void Show()
    {
        Open();
        ZORQReport.reportEvent("intro_imp", null);
    }

    public static void Hide() => Close();
}

public sealed partial class UIMain : Dialog<UIMain>
{
    public static void Show()
    {
        Open();
        ZORQReport.reportEvent("home_imp", null);
    }

    public static void Hide() => Close();
}

public sealed partial class UIGameplay : Dialog<UIGameplay>
{
    /// <summary>
    /// Where the shoot lesson's touches aim: a point of the overlay over one column, since the overlay's
    /// own centre lies between two columns and would fire both.
    /// </summary>
    public Transform? LessonAim;

    public static void Show() => Open();
    public static void Hide() => Close();
}

public sealed partial class UIReady : Dialog<UIReady>
{
    public static void Show()
    {
        Open();
        Singleton<GameManager>.Instance?.SetTime(1f);
    }

    public static void Hide() => Close();
}

public sealed partial class UIWin : Dialog<UIWin>
{
    public static void Show() => Open();
    public static void Hide() => Close();
}

public sealed partial class UILose : Dialog<UILose>
{
    public static void Show() => Open();
    public static void Hide() => Close();
}

public sealed partial class UIPause : Dialog<UIPause>
{
    public static void Show()
    {
        Open();
        Singleton<GameManager>.Instance?.SetTime(0f);
    }

    public static void Hide()
    {
        Close();
        Singleton<GameManager>.Instance?.SetTime(1f);
    }
}

public sealed partial class UITutorial : Dialog<UITutorial>
{
    public static void Show()
    {
        if (Dialog<UIWin>.Instance != null) return;
        Open();
        // Freeze only when the overlay is really up: a scene without screens must not stop.
        if (Instance != null) Singleton<GameManager>.Instance?.SetTime(0f);
    }

    public static void Hide()
    {
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
        game.SetTime(1f);
        Close();
    }
}

/// <summary>Closes itself after <see cref="time"/> seconds of real time; opened over the pause screen.</summary>
public sealed class UIFade : Dialog<UIFade>
{
    public float time = 0.35f;

    public static void Show() => Open();
    public static void Hide() => Close();

    protected override void OnEnable() => StartRoutine(CloseLater());

    private System.Collections.IEnumerator CloseLater()
    {
        yield return Wait.RealSeconds(time);
        Hide();
    }
}

// Screens of later work: opening one logs the missing template and the caller carries on.

public sealed class UIShopIAP : Dialog<UIShopIAP>
{
    public static void Show() => Open();
    public static void Hide() => Close();
}

public sealed class UIUnlockMode : Dialog<UIUnlockMode>
{
    public static void Show() => Open();
    public static void Hide() => Close();
}

public sealed partial class UISettings : Dialog<UISettings>
{
    public static void Show()
    {
        Open();
        ZORQReport.reportEvent("settings_imp", null);
    }

    public static void Hide() => Close();
}

public sealed partial class UIAbout : Dialog<UIAbout>
{
    public static void Show() => Open();
    public static void Hide() => Close();
}
