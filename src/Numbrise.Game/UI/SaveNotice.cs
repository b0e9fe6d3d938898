using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Scene;

namespace Numbrise.Game.UI;

/// <summary>
/// A strip over every screen while the preference store cannot write its file, so the player knows
/// progress is not being kept. It goes away by itself once saving works again.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string CaptionId = "savefailed";

    private SceneObject? _strip;
    private Text? _text;

    public bool Showing => _strip?.ActiveSelf == true;

    /// <summary>A canvas above every dialog holding the (hidden) strip.</summary>
    public static SaveNotice Create(Engine.Scene scene)
    {
        var canvas = scene.Create("SaveNotice").AddComponent<Canvas>();
        canvas.SortingOrder = 10_000;
        var notice = canvas.GameObject.AddComponent<SaveNotice>();
        var strip = Build.Image(canvas.GameObject, "Strip", new Vector2(1080, 150), new Color(150, 30, 36, 235), 0, 0, 1920 / 2f - 75);
        notice._text = Build.Text(strip.GameObject, "Text", "", 40, Color.White, new Vector2(1020, 140));
        notice._text.Wrap = true;
        notice._strip = strip.GameObject;
        strip.GameObject.SetActive(false);
        return notice;
    }

    protected override void OnUpdate()
    {
        if (_strip == null) return;
        var failing = Scene.Prefs.SaveFailing;
        if (failing == _strip.ActiveSelf) return;
        if (failing) UiKit.Say(_text, CaptionId);
        _strip.SetActive(failing);
    }
}
