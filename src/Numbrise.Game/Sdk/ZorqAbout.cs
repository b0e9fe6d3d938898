/*
 * Fills and wires the about panel and passes share requests on. Setup writes the captions and
 * replaces the click handlers, while setAboutParam stores the links and gives the share texts to
 * the ZorqShare beside the share button. The handlers read their fields at the click, so values
 * set after Setup still count.
 */
using Numbrise.Engine;

namespace Zorq;

/// <summary>The about panel: name and version, privacy page, feedback mail, share and close.</summary>
public sealed class ZorqAbout : Component
{
    public const string TAG = "ZorqAbout";

    public Button? shareButton;
    public Button? privacyButton;
    public Button? feedbackButton;
    public Button? closeButton;
    public Text? appNameText;
    public Text? appVersionText;
    public string? m_privacy;
    public string? m_bbs;
    /// <summary>Where feedback mail goes (the packaged configuration's "feedbackmail").</summary>
    public string? m_contact;

    /// <summary>Runs once the panel has been shown; a language switch runs it again for the captions.</summary>
    protected override void OnStart() => Setup();

    /// <summary>
    /// Safe to repeat, since captions are overwritten and Bind replaces handlers. The share button
    /// is left out because ZorqShare adds its own listener, which Bind would remove.
    /// </summary>
    public void Setup()
    {
        LblLocalized.Apply(appNameText, "appname");
        if (appVersionText != null) appVersionText.Value = Scene.App.Version;
        SayInside(privacyButton, "Privacy");
        SayInside(feedbackButton, "Feedback");
        Bind(privacyButton, onPrivacyClicked);
        Bind(feedbackButton, onFeedbackClicked);
        Bind(closeButton, onCloseClicked);
    }

    private static void SayInside(Button? b, string id)
    {
        LblLocalized.Apply(b?.GameObject.GetComponentInChildren<Text>(), id);
    }

    private static void Bind(Button? b, Action a)
    {
        if (b == null) return;
        // Without this, a second Setup would make one click run the action twice.
        b.RemoveAllListeners();
        b.AddListener(a);
    }

    /// <summary>
    /// Null means two things here: a null subject hides the share button, but a null privacy or bbs
    /// keeps the earlier value. An empty string counts as given.
    /// </summary>
    public void setAboutParam(string? shareSubject, string? shareBody, string? privacy, string? bbs)
    {
        if (shareSubject != null)
        {
            shareButton?.GetComponent<ZorqShare>()?.setShareInfo(shareSubject, shareBody);
            shareButton?.GameObject.SetActive(true);
        }
        else shareButton?.GameObject.SetActive(false);
        if (privacy != null) m_privacy = privacy;
        if (bbs != null) m_bbs = bbs;
    }

    public void onPrivacyClicked()
    {
        if (string.IsNullOrEmpty(m_privacy))
        {
            ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, "no privacy page set");
            return;
        }
        Scene.App.OpenUrl(m_privacy);
    }

    /// <summary>
    /// The subject is looked up at the click, so it follows the current language.
    /// </summary>
    public void onFeedbackClicked() => ZORQManager.mailString(m_contact, ZORQLocalization.getString("Feedback"), null);

    /// <summary>
    /// Hides the panel without destroying it, so its fields keep their values.
    /// </summary>
    public void onCloseClicked() => GameObject.SetActive(false);
}

/// <summary>The share button: hands its subject and body to the publisher's share function.</summary>
public sealed class ZorqShare : Component
{
    public string? m_shareSubject;
    public string? m_shareBody;

    protected override void OnStart()
    {
        var b = GetComponent<Button>();
        if (b == null) return;
        b.AddListener(onClick);
    }

    /// <summary>
    /// Overwrites both texts, even with null; the next click sends them.
    /// </summary>
    public void setShareInfo(string? subject, string? body)
    {
        m_shareSubject = subject;
        m_shareBody = body;
    }

    public void onClick() => ZORQManager.shareString(m_shareSubject, m_shareBody);
}
