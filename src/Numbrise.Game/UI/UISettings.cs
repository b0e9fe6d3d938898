using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>The player's settings besides the sound switches (those stay with the audio record).</summary>
public class SettingsData : IXmlRecord
{
    /// <summary>0 follows the system, 1 English, 2 Chinese.</summary>
    public int language;
    public bool safePalette;
    public bool fullScreen;

    public void WriteXml(RecordXml w)
    {
        w.Int("language", language);
        w.Bool("safePalette", safePalette);
        w.Bool("fullScreen", fullScreen);
    }
}

/// <summary>
/// Loads the settings at start and applies them (language, block palette, full screen); F11 switches
/// full screen. A language switch redraws every caption of the scene at once.
/// </summary>
public sealed class GameSettings : Singleton<GameSettings>
{
    public string settingsKey = "SettingsData";
    public SettingsData data = new();
    private Action? _relabel;
    // The palette the field shows now (null before the first).
    private bool? _shownSafe;

    protected override void OnEnable()
    {
        data = XmlPrefs.LoadOrDefault<SettingsData>(settingsKey);
        _relabel ??= () => LblLocalized.RefreshAll(Scene);
        ZORQLocalization.LanguageChanged += _relabel;
        ZORQLocalization.setLanguage(data.language);
        ApplyPalette();
        Scene.App.FullScreen = data.fullScreen;
    }

    protected override void OnDisable()
    {
        if (_relabel != null) ZORQLocalization.LanguageChanged -= _relabel;
    }

    protected override void OnUpdate()
    {
        if (Scene.Input.GetKeyDown(Key.F11)) SetFullScreen(!data.fullScreen);
    }

    private void Save()
    {
        XmlPrefs.Set(settingsKey, data);
        data = XmlPrefs.LoadOrDefault<SettingsData>(settingsKey);
    }

    public void SetLanguage(int language)
    {
        data.language = language is ZORQLocalization.STRING_ENGLISH or ZORQLocalization.STRING_CHINESE ? language : 0;
        Save();
        ZORQLocalization.setLanguage(data.language);
    }

    public void SetFullScreen(bool on)
    {
        data.fullScreen = on;
        Save();
        Scene.App.FullScreen = on;
    }

    public void SetSafePalette(bool on)
    {
        data.safePalette = on;
        Save();
        ApplyPalette();
    }

    /// <summary>Puts the chosen palette in the catalogue and repaints what already shows the other one.</summary>
    private void ApplyPalette()
    {
        var bm = Singleton<BlockManager>.Instance;
        if (bm == null) return;
        // The scene is built with the standard palette: nothing to repaint until the safe one is wanted.
        if (_shownSafe == data.safePalette || (_shownSafe == null && !data.safePalette))
        {
            _shownSafe = data.safePalette;
            return;
        }
        _shownSafe = data.safePalette;
        var next = Catalogue.Blocks(data.safePalette);
        var map = new Dictionary<Color, Color>();
        foreach (var old in bm.blocks)
        {
            var now = Array.Find(next, b => b.value == old.value);
            if (now == null) continue;
            map.TryAdd(old.blockColor, now.blockColor);
            map.TryAdd(old.blendColor, now.blendColor);
            map.TryAdd(old.blockAlphaColor, now.blockAlphaColor);
            map.TryAdd(old.blendAlphaColor, now.blendAlphaColor);
        }
        bm.blocks = next;
        if (map.Count == 0) return;
        foreach (var img in Scene.EnumerateComponents<Image>(includeInactive: true))
            if (map.TryGetValue(img.Color, out var c) && c != img.Color) img.Color = c;
    }
}

/// <summary>Music, effects, language, block palette, full screen, rating and the about panel.</summary>
public sealed partial class UISettings
{
    public Button? btnMusic, btnEffects, btnLanguage, btnPalette, btnFullScreen, btnAbout, btnClose;
    public Text? txtTitle, txtMusic, txtEffects, txtLanguage, txtPalette, txtFullScreen, txtAbout, txtClose, txtRate;
    public Text? valMusic, valEffects, valLanguage, valPalette, valFullScreen;
    /// <summary>The rate button; while it is gone the rows under it close up and the panel ends sooner.</summary>
    public SceneObject? rateButton;
    /// <summary>The height the rate button takes in the column, from its top to the next row's.</summary>
    public float rateRow = 150f;

    protected override void OnEnable()
    {
        Restack();
        UiKit.Say(txtTitle, "settings");
        UiKit.Say(txtMusic, "music");
        UiKit.Say(txtEffects, "effects");
        UiKit.Say(txtLanguage, "language");
        UiKit.Say(txtPalette, "palette");
        UiKit.Say(txtFullScreen, "fullscreen");
        UiKit.Say(txtAbout, "about");
        UiKit.Say(txtClose, "close");
        UiKit.Say(txtRate, "rate");
        UiKit.Bind(btnMusic, () => Flip(AudioKind.Background));
        UiKit.Bind(btnEffects, () => Flip(AudioKind.Effect));
        UiKit.Bind(btnLanguage, NextLanguage);
        UiKit.Bind(btnPalette, () => GameSettings.Instance?.SetSafePalette(!(GameSettings.Instance?.data.safePalette ?? false)));
        UiKit.Bind(btnFullScreen, () => GameSettings.Instance?.SetFullScreen(!(GameSettings.Instance?.data.fullScreen ?? false)));
        UiKit.Bind(btnAbout, UIAbout.Show);
        UiKit.Bind(btnClose, Hide);
        // Kept between openings: every value is written again, whatever changed while it was closed.
        _shown = -1;
        ShowValues();
    }

    // Values follow switches made elsewhere too (F7, F8, F11).
    protected override void OnUpdate()
    {
        ShowValues();
        Restack();
    }

    private bool? _stackedWithRate;
    private System.Numerics.Vector3 _panelAt;
    private System.Numerics.Vector2 _panelSize;
    private readonly List<(Transform Row, System.Numerics.Vector3 At, bool Below)> _rows = new();

    /// <summary>Lays the column out for the rate button being there or not (a rating hides it for good).</summary>
    private void Restack()
    {
        if (rateButton?.Transform.Parent is not { } panel || panel.Owner.GetComponent<Image>() is not { } back) return;
        var withRate = rateButton.ActiveSelf;
        if (_stackedWithRate == withRate) return;
        if (_stackedWithRate == null)
        {
            // The layout as built, with the button.
            _panelAt = panel.LocalPosition;
            _panelSize = back.Size;
            var rateY = rateButton.Transform.LocalPosition.Y;
            _rows.Clear();
            for (var i = 0; i < panel.ChildCount; i++)
            {
                var row = panel.GetChild(i);
                _rows.Add((row, row.LocalPosition, row.LocalPosition.Y < rateY));
            }
        }
        _stackedWithRate = withRate;
        var lift = withRate ? 0f : rateRow;
        // The panel keeps its top edge and ends sooner; what was under the button moves up into its place.
        panel.LocalPosition = _panelAt + new System.Numerics.Vector3(0, lift / 2, 0);
        back.Size = _panelSize - new System.Numerics.Vector2(0, lift);
        foreach (var (row, at, below) in _rows)
            if (!row.Owner.IsDestroyed) row.LocalPosition = at + new System.Numerics.Vector3(0, (below ? lift : 0) - lift / 2, 0);
    }

    private static void Flip(AudioKind kind) => AudiosManager.Instance?.OnAudioInverse(kind);

    private static void NextLanguage()
    {
        var settings = GameSettings.Instance;
        if (settings == null) return;
        settings.SetLanguage((settings.data.language + 1) % 3);
    }

    private int _shown = -1;

    private void ShowValues()
    {
        var audio = AudiosManager.Instance?.GetAudiosData();
        var s = GameSettings.Instance?.data;
        var key = (audio?.isBackground == true ? 1 : 0) | (audio?.isEffect == true ? 2 : 0) | (s?.safePalette == true ? 4 : 0)
            | (s?.fullScreen == true ? 8 : 0) | ((s?.language ?? 0) << 4);
        if (key == _shown) return;
        _shown = key;
        OnOff(valMusic, audio?.isBackground ?? true);
        OnOff(valEffects, audio?.isEffect ?? true);
        OnOff(valPalette, s?.safePalette ?? false);
        OnOff(valFullScreen, s?.fullScreen ?? false);
        UiKit.Say(valLanguage, (s?.language ?? 0) switch { 1 => "langen", 2 => "langzh", _ => "langsystem" });
    }

    private static void OnOff(Text? t, bool on) => UiKit.Say(t, on ? "on" : "off");
}

/// <summary>The about panel as a screen: the panel's own close leaves it, and a share shows a short notice.</summary>
public sealed partial class UIAbout
{
    public ZorqAbout? about;
    public Text? txtShare;
    public Text? txtCopied;
    public Button? btnReport;
    public Text? txtReport;
    public float noticeTime = 2f;
    /// <summary>The last report written from this panel, if any.</summary>
    public string? lastReport;

    protected override void OnEnable()
    {
        UiKit.Say(txtShare, "share");
        UiKit.Say(txtReport, "reportproblem");
        if (txtCopied != null) txtCopied.Enabled = false;
        btnReport?.RemoveAllListeners();
        btnReport?.AddListener(ReportProblem);
        if (about == null) return;
        var cfg = ZORQManager.gbcfgJson;
        about.m_contact = ZorqJson.String(cfg, "feedbackmail");
        about.setAboutParam(ZORQLocalization.getString("sharesubject"), ZORQLocalization.getString("sharebody"),
            PageAddress(ZorqJson.String(cfg, "privacy")), ZorqJson.String(cfg, "bbs"));
        about.shareButton?.AddListener(Copied);
    }

    /// <summary>A page named without a scheme ("privacy.html") is one shipped with the game, in its assets folder.</summary>
    private string? PageAddress(string? page)
    {
        if (string.IsNullOrEmpty(page) || Uri.TryCreate(page, UriKind.Absolute, out _)) return page;
        return new Uri(Path.GetFullPath(Path.Combine(Scene.App.AssetsFolder, page))).AbsoluteUri;
    }

    /// <summary>Writes the bug report into the data folder and opens that folder.</summary>
    public void ReportProblem()
    {
        lastReport = BugReport.Write(Scene, DateTime.Now);
        Notice(lastReport != null ? "reportsaved" : "reportfailed");
        if (lastReport != null) Scene.App.OpenUrl(new Uri(Path.GetFullPath(Scene.App.DataFolder)).AbsoluteUri);
    }

    private void Copied() => Notice("copied");

    private void Notice(string id)
    {
        if (txtCopied == null) return;
        UiKit.Say(txtCopied, id);
        txtCopied.Enabled = true;
        StartRoutine(HideNotice());
    }

    private System.Collections.IEnumerator HideNotice()
    {
        yield return Wait.RealSeconds(noticeTime);
        if (txtCopied != null) txtCopied.Enabled = false;
    }

    // The panel's close deactivates it; the screen then leaves the stack.
    protected override void OnDisable()
    {
        var manager = UIsManager.Instance;
        if (manager != null && manager.dialogList.Contains(this) && !GameObject.IsDestroyed) manager.CloseDialog(this);
    }
}
