using System.Collections;
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>
/// Opens the game's rating page once; after a rating every rate button goes away, also in later runs.
/// The page is the packaged configuration's "ratelink".
/// </summary>
public sealed class BtnRate : Component
{
    public Button? mThisButton;

    private Eventon<EventRate>.Delegate? _onRate;
    private bool _subscribed;

    protected override void OnEnable()
    {
        mThisButton ??= GetComponent<Button>();
        _onRate ??= OnEventRate;
        Eventon<EventRate>.EventStatic += _onRate;
        _subscribed = true;
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
        if (game.IsRated())
        {
            GameObject.SetActive(false);
            return;
        }
        // With no page to open a tap would only pretend to rate.
        if (RateLink() == null)
        {
            Log.Warning("BtnRate: no rating page is configured; the rate button stays hidden");
            GameObject.SetActive(false);
            return;
        }
        UiKit.Bind(mThisButton, Rate);
    }

    private Task<bool>? _opening;

    /// <summary>Whether a tap is waiting to hear if the page opened.</summary>
    public bool IsOpening => _opening != null;

    private void Rate()
    {
        var game = Singleton<GameManager>.Instance;
        if (game == null || game.IsRated() || _opening != null) return;
        if (RateLink() is not { } link) return;
        _opening = Scene.App.OpenUrl(link);
        if (mThisButton != null) mThisButton.Interactable = false;
        StartRoutine(AwaitOpening());
    }

    // Rated only once the page was handed over: with no opener, or a failing one, the button stays for another try.
    private IEnumerator AwaitOpening()
    {
        var opening = _opening!;
        if (!opening.IsCompleted) yield return Wait.Until(() => opening.IsCompleted);
        _opening = null;
        if (mThisButton != null) mThisButton.Interactable = true;
        if (opening.IsCompletedSuccessfully && opening.Result)
        {
            Singleton<GameManager>.Instance?.SaveRate();
            yield break;
        }
        Log.Warning("BtnRate: the rating page could not be opened; the rate button stays");
    }

    protected override void OnDisable()
    {
        if (_subscribed) Eventon<EventRate>.EventStatic -= _onRate;
        _subscribed = false;
        // The routine stops with the button: the next tap asks again.
        _opening = null;
        if (mThisButton != null) mThisButton.Interactable = true;
    }

    /// <summary>The configured rating page, or null when the configuration has none.</summary>
    public static string? RateLink()
    {
        var link = ZorqJson.String(ZORQManager.gbcfgJson, "ratelink");
        return string.IsNullOrWhiteSpace(link) ? null : link;
    }

    public void OnEventRate(EventRate param)
    {
        if (param.isRate) GameObject.SetActive(false);
    }
}

/// <summary>Switches music and effects together; its picture follows the music switch.</summary>
public sealed class BtnSound : Component
{
    public string sprOn = "sound-on";
    public string sprOff = "sound-off";
    public Button? mThisButton;
    /// <summary>The picture: a sprite when the host has it, with a glyph drawn over it as the fallback.</summary>
    public Image? picture;
    public Text? glyph;
    private readonly Action _onFlip;

    public BtnSound() => _onFlip = Flip;

    protected override void OnEnable()
    {
        mThisButton ??= GetComponent<Button>();
        var audios = AudiosManager.Instance;
        if (mThisButton == null || audios == null) return;
        SetPicture();
        UiKit.Bind(mThisButton, _onFlip);
    }

    private void Flip()
    {
        var audios = AudiosManager.Instance;
        if (audios == null) return;
        audios.OnAudioInverse(AudioKind.Background);
        audios.OnAudioInverse(AudioKind.Effect);
        SetPicture();
    }

    public void SetPicture()
    {
        var on = AudiosManager.Instance?.GetAudiosData().isBackground ?? true;
        if (picture != null) picture.Sprite = on ? sprOn : sprOff;
        if (glyph != null) glyph.Value = on ? "♪" : "✕";
    }

    /// <summary>The sprite shown now.</summary>
    public string? Shown => picture?.Sprite;
}

/// <summary>The press effect of a button: a swell while held and a click sound.</summary>
public sealed class BtnEffector : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector3 scale = Vector3.One;
    public float bonus = 0.25f;
    /// <summary>Off where the click already sounds from the button's own action (the shop entries).</summary>
    public bool playClick = true;
    private bool _pressed;

    protected override void OnEnable()
    {
        scale = Transform.LocalScale;
        _pressed = false;
    }

    public void OnPointerDown(PointerEvent e)
    {
        // A button that cannot be pressed neither swells nor clicks.
        if (GetComponent<Button>() is { Interactable: false }) return;
        Transform.LocalScale = new Vector3(scale.X + bonus, scale.Y + bonus, scale.Z + bonus);
        _pressed = true;
        if (!playClick) return;
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxClick, false);
    }

    public void OnPointerUp(PointerEvent e) => Release();

    // A button hidden while held (its screen closed by the click) must come back at rest.
    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        Transform.LocalScale = scale;
    }
}

/// <summary>Sets its canvas's render mode; a camera-drawn canvas is seen through the main camera.</summary>
public sealed class CanvasRenderMode : Component
{
    public int mode;
    public Canvas? mThisCanvas;

    protected override void OnEnable()
    {
        mThisCanvas ??= GetComponent<Canvas>();
        if (mThisCanvas == null) return;
        // This engine's canvases draw either over the screen or through the main camera.
        mThisCanvas.RenderMode = mode == 0 ? RenderMode.Overlay : RenderMode.World;
    }
}
