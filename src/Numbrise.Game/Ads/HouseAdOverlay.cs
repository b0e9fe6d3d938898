using System.Globalization;
using System.Numerics;
using Numbrise.Engine;
using Zorq;

namespace Numbrise.Game.Ads;

/// <summary>What a simulated network asks the overlay to show, and whom to tell.</summary>
public sealed class HouseAd
{
    public string Source = "";
    public bool Rewarded;
    /// <summary>Real seconds to watch before the ad counts as seen (and a rewarded one pays).</summary>
    public float Seconds = 5f;
    public Action? Opened;
    public Action? Clicked;
    /// <summary>Called once when the card closes: true when it was watched to the end.</summary>
    public Action<bool>? Closed;
}

/// <summary>
/// The full-screen house ad of the simulated networks: a card above every screen with a countdown
/// and a close button. While it shows the scene is suspended, as a phone app is under an ad, so no
/// game frame or routine runs; the card counts down on the suspended steps.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int SortingOrder = 30000;
    private const int MaxCountdown = 99;

    // Cached so the countdown never builds a string while the game waits.
    private static readonly string[] Seconds = Enumerable.Range(0, MaxCountdown + 1)
        .Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private HouseAd _ad = new();
    private Text? _countdown;
    private SceneObject? _badge;
    private Text? _caption;
    private string _waitCaption = "";
    private string _doneCaption = "";
    private int _shownSecond = -1;
    private bool _open;
    private Image? _cardImage;
    private Text? _sponsor;
    private Text? _body;
    private string? _sponsorWord;
    // One line per network, kept while the language stands: the networks take turns at level ends.
    private readonly Dictionary<string, string> _sponsorLines = new(4, StringComparer.Ordinal);

    // A closed card is kept and shown again for the next ad (one shows at every level end).
    private static HouseAdOverlay? _spare;
    private Action? _step;

    /// <summary>The card on screen, if any.</summary>
    public static HouseAdOverlay? Showing { get; private set; }

    public float Remaining { get; private set; }
    public bool Completed => Remaining <= 0f;
    public bool Rewarded => _ad.Rewarded;
    public SceneObject? CloseButton { get; private set; }
    public SceneObject? Card { get; private set; }

    /// <summary>Opens the card and suspends the game; false when one is already up or no scene runs.</summary>
    public static bool Open(HouseAd ad)
    {
        var scene = Engine.Scene.Current;
        if (scene == null || Showing != null || scene.Suspended) return false;
        var overlay = _spare is { IsDestroyed: false } kept && kept.Scene == scene ? kept : null;
        _spare = null;
        if (overlay == null)
        {
            overlay = scene.Create("HouseAd").AddComponent<HouseAdOverlay>();
            overlay.Build();
        }
        else overlay.GameObject.SetActive(true);
        overlay.Show(ad);
        Showing = overlay;
        scene.Suspension = overlay._step;
        ad.Opened?.Invoke();
        return true;
    }

    /// <summary>
    /// Builds the card ahead of time, closed, so the first ad of a session (at a level end) shows a kept
    /// card instead of building one mid-game.
    /// </summary>
    public static void Prepare()
    {
        var scene = Engine.Scene.Current;
        if (scene == null || Showing != null || (_spare is { IsDestroyed: false } kept && kept.Scene == scene)) return;
        var overlay = scene.Create("HouseAd").AddComponent<HouseAdOverlay>();
        overlay.Build();
        overlay.GameObject.SetActive(false);
        _spare = overlay;
    }

    private void Build()
    {
        _step = SuspendedStep;
        var root = GameObject;
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;

        var shade = Scene.Create("Shade", root.Transform);
        var shadeImg = shade.AddComponent<Image>();
        shadeImg.Size = InputState.ScreenSize;
        shadeImg.Color = new Color(8, 9, 18, 225);

        Card = Scene.Create("Card", root.Transform);
        var card = _cardImage = Card.AddComponent<Image>();
        card.Size = new Vector2(880, 1240);
        card.CornerRadius = 48;
        card.OutlineColor = new Color(255, 255, 255, 120);
        card.OutlineWidth = 6;
        Card.AddComponent<Button>().AddListener(() => _ad.Clicked?.Invoke());

        _sponsor = Label(Card, "Sponsor", new Vector2(0, 540), new Vector2(800, 70), 44, "");
        _body = Label(Card, "Body", new Vector2(0, 120), new Vector2(780, 420), 76, "");
        _body.Wrap = true;
        _caption = Label(Card, "Caption", new Vector2(0, -380), new Vector2(780, 160), 44, "");
        _caption.Wrap = true;

        var badge = _badge = Scene.Create("Countdown", root.Transform);
        badge.Transform.LocalPosition = new Vector3(-420, 820, 0);
        var badgeImg = badge.AddComponent<Image>();
        badgeImg.Size = new Vector2(130, 130);
        badgeImg.CornerRadius = 65;
        badgeImg.Color = new Color(0, 0, 0, 150);
        badgeImg.RaycastTarget = false;
        _countdown = Label(badge, "Seconds", Vector2.Zero, new Vector2(130, 130), 60, "");

        CloseButton = Scene.Create("Close", root.Transform);
        CloseButton.Transform.LocalPosition = new Vector3(420, 820, 0);
        var closeImg = CloseButton.AddComponent<Image>();
        closeImg.Size = new Vector2(130, 130);
        closeImg.CornerRadius = 65;
        closeImg.Color = new Color(255, 255, 255, 230);
        Numbrise.Game.UI.UiKit.Pressable(CloseButton).AddListener(Close);
        Label(CloseButton, "X", Vector2.Zero, new Vector2(130, 130), 72, "\u00d7").Color = new Color(30, 30, 40);
        // The simulated networks' lines, made with the card rather than at their first ad.
        foreach (var source in KnownSources) SponsorLine(source);
    }

    private static readonly string[] KnownSources = ["Admob", "TopOn", "Unity"];

    /// <summary>Sets the built card up for one ad, as if new.</summary>
    private void Show(HouseAd ad)
    {
        _ad = ad;
        Remaining = Math.Clamp(ad.Seconds, 0f, MaxCountdown);
        _open = true;
        _shownSecond = -1;
        if (_cardImage != null) _cardImage.Color = BrandColor(ad.Source);
        if (_sponsor != null) _sponsor.Value = SponsorLine(ad.Source);
        if (_body != null) _body.Value = ZORQLocalization.getString("adbody");
        _waitCaption = ad.Rewarded ? ZORQLocalization.getString("adrewardwait") : "";
        _doneCaption = ZORQLocalization.getString(ad.Rewarded ? "adrewardready" : "adcanclose");
        _badge?.SetActive(true);
        Refresh();
    }

    private string SponsorLine(string source)
    {
        var sponsored = ZORQLocalization.getString("adsponsored");
        if (!ReferenceEquals(sponsored, _sponsorWord))
        {
            _sponsorWord = sponsored;
            _sponsorLines.Clear();
        }
        if (!_sponsorLines.TryGetValue(source, out var line))
            _sponsorLines.Add(source, line = sponsored + " \u00b7 " + source);
        return line;
    }

    private Text Label(SceneObject parent, string name, Vector2 at, Vector2 size, float fontSize, string value)
    {
        var o = Scene.Create(name, parent.Transform);
        o.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        var t = o.AddComponent<Text>();
        t.Size = size;
        t.FontSize = fontSize;
        t.Value = value;
        t.Color = Color.White;
        return t;
    }

    // Read once: every ad that opens the card paints it.
    private static readonly Color AdmobColor = Color.FromHex("#3B6FD8");
    private static readonly Color TopOnColor = Color.FromHex("#E0862F");
    private static readonly Color UnityColor = Color.FromHex("#3A3F4B");
    private static readonly Color OtherColor = Color.FromHex("#5B5F7A");

    private static Color BrandColor(string source) => source switch
    {
        "Admob" => AdmobColor,
        "TopOn" => TopOnColor,
        "Unity" => UnityColor,
        _ => OtherColor,
    };

    /// <summary>Close each card by itself once its countdown ends, as a patient viewer would (the autoplay bot).</summary>
    public static bool AutoClose { get; set; }

    // One call per suspended step of 1/60 s.
    private void SuspendedStep()
    {
        if (_open && Completed && AutoClose)
        {
            Close();
            return;
        }
        // No focus ring runs while the game stands still: Enter, Space or Escape is the close button.
        var input = Scene.Input;
        if (_open && (input.GetKeyUp(Key.Enter) || input.GetKeyUp(Key.Space) || input.GetKeyUp(Key.Back)))
        {
            Close();
            return;
        }
        if (!_open || Completed) return;
        Remaining = MathF.Max(0f, Remaining - GameTime.FrameSeconds);
        Refresh();
    }

    private void Refresh()
    {
        var second = (int)MathF.Ceiling(Remaining - 1e-4f);
        if (second == _shownSecond) return;
        _shownSecond = second;
        if (_countdown != null && second > 0) _countdown.Value = Seconds[second];
        if (second <= 0) _badge?.SetActive(false);
        if (_caption != null) _caption.Value = second > 0 ? _waitCaption : _doneCaption;
    }

    /// <summary>Closes the card and resumes the game; watched to the end only after the countdown.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        if (Showing == this) Showing = null;
        if (_step != null && Scene.Suspension == _step) Scene.Suspension = null;
        GameObject.SetActive(false);
        _spare = this;
        _ad.Closed?.Invoke(Completed);
    }

    protected override void OnDestroy()
    {
        // Torn down with the scene: let go of the game without telling anyone.
        if (Showing == this) Showing = null;
        if (_spare == this) _spare = null;
        _open = false;
    }

    internal static void Reset()
    {
        Showing = null;
        _spare = null;
    }
}

/// <summary>A banner of the simulated networks: a strip at the bottom (or top) of the screen.</summary>
public sealed class HouseAdBanner : Component
{
    public const int SortingOrder = 29000;
    private static readonly Dictionary<string, HouseAdBanner> ByKey = new(StringComparer.Ordinal);

    public string Key { get; private set; } = "";
    public bool Top { get; private set; }
    public Action? Clicked { get; set; }

    public static HouseAdBanner? Find(string key) =>
        ByKey.TryGetValue(key, out var b) && !b.IsDestroyed && !b.GameObject.IsDestroyed ? b : null;

    public static int Count => ByKey.Values.Count(b => !b.IsDestroyed && !b.GameObject.IsDestroyed);

    /// <summary>Shows (or keeps) the strip for a unit; a unit has at most one.</summary>
    public static HouseAdBanner? Show(string key, string source, bool top, Action? clicked)
    {
        var scene = Engine.Scene.Current;
        if (scene == null) return null;
        if (Find(key) is { } existing)
        {
            existing.Clicked = clicked;
            return existing;
        }
        var root = scene.Create("HouseAdBanner " + key);
        var banner = root.AddComponent<HouseAdBanner>();
        banner.Key = key;
        banner.Top = top;
        banner.Clicked = clicked;
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var strip = scene.Create("Strip", root.Transform);
        strip.Transform.LocalPosition = new Vector3(0, (top ? 1 : -1) * (InputState.ScreenSize.Y / 2 - 80), 0);
        var img = strip.AddComponent<Image>();
        img.Size = new Vector2(InputState.ScreenSize.X, 160);
        img.Color = source == "Unity" ? Color.FromHex("#3A3F4B") : source == "TopOn" ? Color.FromHex("#E0862F") : Color.FromHex("#3B6FD8");
        strip.AddComponent<Button>().AddListener(() => banner.Clicked?.Invoke());
        var label = scene.Create("Label", strip.Transform);
        var t = label.AddComponent<Text>();
        t.Size = new Vector2(1000, 140);
        t.FontSize = 44;
        t.Color = Color.White;
        t.Value = ZORQLocalization.getString("adsponsored") + " \u00b7 " + source + " \u00b7 " + ZORQLocalization.getString("adbannerline");
        ByKey[key] = banner;
        return banner;
    }

    public static void Hide(string key)
    {
        if (!ByKey.Remove(key, out var banner)) return;
        if (!banner.GameObject.IsDestroyed) banner.GameObject.Destroy();
    }

    protected override void OnDestroy()
    {
        if (ByKey.TryGetValue(Key, out var b) && b == this) ByKey.Remove(Key);
    }

    internal static void Reset() => ByKey.Clear();
}
