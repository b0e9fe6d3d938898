using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.UI;

/// <summary>
/// Explains what a level's field starts with. Merges explain the powers they make, but a field can
/// open with a bomb already ticking, quest items or "?" masks that no merge has made yet: the first
/// time a kind is laid out, its hint opens as the level starts (the game waits under it). Several new
/// kinds come one after another, the mask first, then the bomb, then the rest in field order.
/// </summary>
public sealed class FieldHints : Component
{
    private Eventon<GameState>.Delegate? _onGameState;
    private bool _pending;

    protected override void OnEnable()
    {
        _onGameState ??= OnGameState;
        Eventon<GameState>.EventStatic += _onGameState;
    }

    protected override void OnDisable() => Eventon<GameState>.EventStatic -= _onGameState;

    private void OnGameState(GameState s)
    {
        if (s == GameState.Play) _pending = GameManager.GetCurrentGameMode() == GameMode.Classic;
        else if (s is GameState.Win or GameState.Over or GameState.Lose or GameState.Next or GameState.Clean) _pending = false;
    }

    protected override void OnUpdate()
    {
        if (!_pending) return;
        var game = Singleton<GameManager>.Instance;
        if (game == null || game.GetGameState() != GameState.Play || UIsManager.Instance == null) return;
        // Another hint or screen is up (the game is frozen under it): wait for it to close. Before the
        // merge hint is seen a power hint would open that one instead.
        if (Scene.Time.TimeScale == 0 || !game.basicData.isMerge) return;
        // Only once the last overlay is quite gone: a closed one is destroyed at the end of its frame,
        // and opening it again before that would leave the game frozen under nothing.
        if (Dialog<UITutorial>.Instance != null) return;
        var kind = NextUnseen(game);
        if (kind == ObjectKind.None)
        {
            _pending = false;
            return;
        }
        UITutorial.Show();
        if (Dialog<UITutorial>.Instance is not { } tutorial) return;
        tutorial.EnablePowerPanel(kind);
        // A kind the overlay could not show (no panel for it) is not asked for again this level.
        if (!game.IsPowerTutorial(kind)) _pending = false;
    }

    /// <summary>The kind on the laid-out field to explain next, or None when every one has been seen.</summary>
    public static ObjectKind NextUnseen(GameManager game)
    {
        var container = Singleton<Container>.Instance;
        var map = container?.metalContainer;
        if (container == null || map == null) return ObjectKind.None;
        var first = ObjectKind.None;
        var bomb = false;
        for (var i = container.GetMetals(); i < map.ChildCount; i++)
        {
            var b = map.GetChild(i).Owner.GetComponent<Block>();
            if (b == null || !b.IsImage() || b.value <= 0) continue;
            // What a mask hides stays hidden: the mask is what is explained.
            if (b.isMask)
            {
                if (!game.IsPowerTutorial(ObjectKind.MaskPower)) return ObjectKind.MaskPower;
                continue;
            }
            if (b.power == ObjectKind.None || game.IsPowerTutorial(b.power)) continue;
            if (b.power == ObjectKind.BombPower) bomb = true;
            else if (first == ObjectKind.None) first = b.power;
        }
        return bomb ? ObjectKind.BombPower : first;
    }
}
