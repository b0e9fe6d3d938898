using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Cosmetics;

/// <summary>The picture behind the field: the theme in use, changed the moment another is chosen.</summary>
public sealed class ThemeBackground : Component
{
    public Image? imgTheme;
    public Color plain = Numbrise.Game.Scene.Palette.Night;

    private Eventon<ItemThemeState>.Delegate? _onState;

    protected override void OnEnable()
    {
        _onState ??= s => { if (s == ItemThemeState.Select) Show(); };
        Eventon<ItemThemeState>.EventStatic += _onState;
    }

    // The managers wake after the background is built, so the first picture comes on the first frame.
    protected override void OnStart() => Show();

    protected override void OnDisable() => Eventon<ItemThemeState>.EventStatic -= _onState;

    public void Show()
    {
        var themes = ThemeManager.Instance;
        if (imgTheme == null) return;
        var sprite = themes?.GetSprite(themes.GetUsing());
        imgTheme.Sprite = sprite;
        imgTheme.Color = sprite != null ? Color.White : plain;
    }
}
