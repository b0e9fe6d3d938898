using Numbrise.Engine;

namespace Numbrise.Game.UI;

/// <summary>
/// Asked before the game closes from the main screen: one back key too many must not end it.
/// Enter (the quit button, focused first) quits; back or the stay button closes the question.
/// </summary>
public sealed class UIQuit : Dialog<UIQuit>
{
    public Button? btnQuit;
    public Button? btnStay;
    public Text? txtTitle;
    public Text? txtQuit;
    public Text? txtStay;
    public Text? txtKeys;

    private long _openedFrame = -1;
    private readonly Action _onQuit, _onStay;

    public UIQuit()
    {
        _onQuit = QuitNow;
        _onStay = Hide;
    }

    public static void Show()
    {
        if (Instance is { IsActiveAndEnabled: true }) return;
        Open();
        if (Instance != null) Instance._openedFrame = Instance.Scene.Time.FrameCount;
    }

    public static void Hide() => Close();

    protected override void OnEnable()
    {
        UiKit.Say(txtTitle, "quitask");
        UiKit.Say(txtQuit, "quit");
        UiKit.Say(txtStay, "stay");
        UiKit.Say(txtKeys, "quitkeys");
        UiKit.Bind(btnQuit, _onQuit);
        UiKit.Bind(btnStay, _onStay);
    }

    // The key that asked the question may reach the manager later in the same frame: it must not answer it.
    public override void OnBackPressed()
    {
        if (Scene.Time.FrameCount == _openedFrame) return;
        Hide();
    }

    private void QuitNow() => Scene.App.Quit();
}
