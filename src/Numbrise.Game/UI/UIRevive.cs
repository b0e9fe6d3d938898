using Numbrise.Engine;
using Numbrise.Game.Core;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>The second-chance offer after a loss: a rewarded ad when online, coins when offline.</summary>
public sealed partial class UIRevive : Dialog<UIRevive>
{
    public const string TAG = "UIRevive adver";
    public const string ADNAME_CONTINUE = "magicitem_rw";
    public static int setCoolDown;

    public static void Show(int cooldownSecond)
    {
        var mode = GameManager.GetCurrentGameMode();
        string suffix;
        if (ZORQManager.loadAdvertmentIfNot(ADNAME_CONTINUE, null))
        {
            if (cooldownSecond != 0) setCoolDown = cooldownSecond;
            Open();
            suffix = "_imp";
        }
        else
        {
            UILose.Show();
            suffix = "_imp_noad";
        }
        ZORQReport.reportEvent("revive_" + mode + suffix, null);
    }

    public static void Hide()
    {
        setCoolDown = 0;
        Close();
    }
}
