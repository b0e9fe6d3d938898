using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;

namespace Numbrise.Game.Shooter;

/// <summary>
/// Lights the launch column a press where the pointer rests would shoot from, while a game is played
/// and nothing lies over the field. Hosts without a pointer never see it.
/// </summary>
public sealed class AimHighlight : Component
{
    public Image? image;

    /// <summary>The column lit now, if any.</summary>
    public Canon? Aimed { get; private set; }

    protected override void OnUpdate()
    {
        Aimed = Find();
        if (image == null) return;
        image.Enabled = Aimed != null;
        if (Aimed == null) return;
        var p = image.Transform.Position;
        var x = Aimed.Transform.Position.X;
        if (p.X != x) image.Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    // The keys aim elsewhere: the mouse's column stands down until the mouse moves again.
    private bool _keysAim;

    private static readonly Key[] AimKeys =
    {
        Key.Left, Key.Right, Key.A, Key.D,
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8,
    };

    private Canon? Find()
    {
        var input = Scene.Input;
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is InputKind.PointerMove or InputKind.PointerDown) _keysAim = false;
            else if (e.Kind == InputKind.KeyDown && Array.IndexOf(AimKeys, e.Key) >= 0) _keysAim = true;
        }
        if (!input.MousePresent || _keysAim) return null;
        var game = Singleton<GameManager>.Instance;
        var panet = Singleton<Panet>.Instance;
        if (game == null || panet == null || game.GetGameState() != GameState.Play) return null;
        // Only where a press would reach the play area, not a screen lying over it.
        if (Scene.EventSystem.PointerTarget?.GetComponent<Touch>() is not { } touch) return null;
        return touch.Aim(Scene.ScreenToWorld(input.PointerPosition), out var world) ? panet.AimedCanon(world) : null;
    }
}
