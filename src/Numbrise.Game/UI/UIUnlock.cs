/*
 * Presents a purchase by switching on the tab for its kind and painting that tab's images.
 * OnEnable turns the tabs off, so ShowTabBlock or ShowTabTheme must run after the screen becomes
 * active, or their tab is hidden again. Closing turns the tabs off once more before hiding the
 * dialog.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.UI;

/// <summary>One part of the unlock screen: what it shows for a face or for a theme.</summary>
public class TabUnlock
{
    public ObjectKind kind;
    public SceneObject? tab;

    public TabUnlock() { }
    public TabUnlock(ObjectKind kind, SceneObject tab)
    {
        this.kind = kind;
        this.tab = tab;
    }
}

/// <summary>Shows the face or theme just bought.</summary>
public sealed class UIUnlock : Dialog<UIUnlock>
{
    public Button? btnClose;
    public TabUnlock[] tabs = Array.Empty<TabUnlock>();
    public Image? imgBlock;
    public Image? imgBlend;
    public Image? imgFace;
    public Image? imgBoder;
    public Image? imgTheme;
    public Text? txtCongratulations;
    public Text? txtISaw;

    private Action? _close;

    public static void Show() => Open();
    public static void Hide() => Close();

    protected override void OnEnable()
    {
        var sounds = Singleton<SoundsManager>.Instance;
        // With no sounds manager, ?. skips the arguments too, so sfxUnlock is not read from null.
        sounds?.Play(AudioKind.Effect, sounds.sfxUnlock, false);
        UiKit.Say(txtCongratulations, "contratulation");
        UiKit.Say(txtISaw, "isaw");
        HideTabs();
        // Built on the first activation and kept, so later ones bind the same delegate.
        _close ??= () =>
        {
            HideTabs();
            Hide();
        };
        // Bind drops earlier listeners first, so repeated activations don't stack close actions.
        UiKit.Bind(btnClose, _close);
    }

    private void HideTabs()
    {
        foreach (var t in tabs) t.tab?.SetActive(false);
    }

    public void ShowTab(ObjectKind kind)
    {
        // Only switches on: tabs of other kinds stay as they are until HideTabs runs.
        foreach (var t in tabs) if (t.kind == kind) t.tab?.SetActive(true);
    }

    public void ShowTabBlock(Color blockColor, Color blendColor, string? sprFace)
    {
        ShowTab(ObjectKind.ItemBlock);
        if (imgBlock != null) imgBlock.Color = blockColor;
        if (imgBlend != null) imgBlend.Color = blendColor;
        if (imgBoder != null) imgBoder.Sprite = sprFace;
        if (imgFace != null) imgFace.Sprite = sprFace;
    }

    public void ShowTabTheme(string? sprTheme)
    {
        ShowTab(ObjectKind.ItemTheme);
        if (imgTheme != null) imgTheme.Sprite = sprTheme;
    }
}
