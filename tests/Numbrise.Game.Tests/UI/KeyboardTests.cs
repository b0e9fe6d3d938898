/*
 * Drives the game by keyboard: a focus ring walks the buttons of the screen on top, and in a level
 * the keys aim and shoot. The tests put key events into the scene's input and step the host,
 * because a key takes effect when a frame runs. They then read the focused button, ring and aim
 * from KeyboardPlay, along with the dialogs and blocks that result. The later classes make longer
 * journeys: a first sitting through a win and a loss, and a purchase in the face shop.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

public class KeyboardTests
{
    private static KeyboardPlay Keys(ScreensFixture f) => f.Scene.FindObjectOfType<KeyboardPlay>()!;

    /// <summary>
    /// Sends a key through the host and runs settle frames after it; shots are looked at with
    /// settle 1, while the block is still moving.
    /// </summary>
    private static void Press(ScreensFixture f, Key key, int settle = 2)
    {
        f.Host.PressKey(key);
        f.Host.Step(settle);
    }

    // A key held over a frame, as fingers do: down in one frame, up in the next.
    private static void Tap(ScreensFixture f, Key key)
    {
        f.Scene.Input.Enqueue(InputEvent.Press(key));
        f.Host.Step();
        f.Scene.Input.Enqueue(InputEvent.Release(key));
        f.Host.Step(2);
    }

    [Fact]
    public void Tab_walks_the_main_screens_buttons_in_reading_order_and_back_with_shift()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        f.Host.Step();
        var keys = Keys(f);
        var order = new List<Button>();
        // Ends at the first button met twice, which is the start when the walk is a closed circle;
        // the cap of 30 stops a walk that never returns.
        for (var i = 0; i < 30 && !order.Contains(keys.Focused!); i++)
        {
            order.Add(keys.Focused!);
            Press(f, Key.Tab);
        }
        // Every pressable button of the screen once, top to bottom and left to right, then round again.
        var names = order.Select(b => b.GameObject.Name).ToList();
        Assert.Equal("Btn Settings", names[^1]);
        Assert.Equal(order[0], keys.Focused);
        Assert.True(names.IndexOf("Btn Block") < names.IndexOf("Btn Theme") && names.IndexOf("Btn Theme") < names.IndexOf("Btn Sound"));
        var expected = f.Scene.EnumerateComponents<Button>().Where(b => b.Interactable && b.Transform.IsChildOf(Dialog<UIMain>.Instance!.Transform)).ToHashSet();
        Assert.Equal(expected, order.ToHashSet());
        for (var i = 1; i < order.Count; i++)
        {
            // Y grows upwards. Buttons within 40 units of height count as one row and go by X:
            // heights 500 and 470 share a row, while 500 and 450 are two rows with the higher one
            // first.
            var (a, b) = (order[i - 1].Transform.Position, order[i].Transform.Position);
            Assert.True(a.Y > b.Y + 40 || (MathF.Abs(a.Y - b.Y) <= 40 && a.X < b.X), $"{names[i - 1]} comes before {names[i]} out of reading order");
        }

        // Shift stays down over the frame in which Tab arrives; releasing it earlier would make
        // the step go forwards.
        f.Scene.Input.Enqueue(InputEvent.Press(Key.Shift));
        f.Host.Step();
        Press(f, Key.Tab);
        f.Scene.Input.Enqueue(InputEvent.Release(Key.Shift));
        f.Host.Step();
        Assert.Equal("Btn Settings", keys.Focused!.GameObject.Name);
        Assert.True(keys.ring!.Enabled);
    }

    [Fact]
    public void The_ring_shows_for_the_keys_and_steps_aside_for_the_mouse()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        f.Host.Step();
        var keys = Keys(f);
        Assert.False(keys.ring!.Enabled);
        Press(f, Key.Tab);
        Assert.True(keys.ring.Enabled);
        f.Host.Tap(20, 20);
        f.Host.Step();
        Assert.False(keys.ring.Enabled);
        Press(f, Key.Down);
        Assert.True(keys.ring.Enabled);
    }

    [Fact]
    public void Enter_presses_the_focused_button_with_its_swell_and_clicks_it_on_release()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        f.Host.Step();
        var keys = Keys(f);
        while (keys.Focused!.GameObject.Name != "Btn Settings") Press(f, Key.Tab);
        var button = keys.Focused.GameObject;

        // Down and up are sent in separate frames so that the held state can be seen: the button
        // is scaled to 1.25 and settings stays closed until the release.
        f.Scene.Input.Enqueue(InputEvent.Press(Key.Enter));
        f.Host.Step();
        Assert.Equal(1.25f, button.Transform.LocalScale.X, 3);
        Assert.False(f.IsOpen<UISettings>());
        f.Scene.Input.Enqueue(InputEvent.Release(Key.Enter));
        f.Host.Step(2);

        Assert.True(f.IsOpen<UISettings>());
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        // The ring moved up to the settings screen's buttons.
        Assert.Equal("Btn Music", keys.Focused!.GameObject.Name);
        Assert.Null(f.Scene.EventSystem.LastPressTarget);
    }

    // The buttons the ring walks are kept from frame to frame: each change here alters them.
    [Theory]
    [InlineData("not interactable")]
    [InlineData("object inactive")]
    [InlineData("button disabled")]
    [InlineData("graphic removed")]
    [InlineData("button destroyed")]
    [InlineData("new button")]
    public void The_ring_walk_follows_buttons_that_change_after_it_was_kept(string change)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        // Lets the walk be gathered before the change, so that a stale list would show up as a
        // wrong walk.
        f.Host.Step(3);
        var keys = Keys(f);
        var main = Dialog<UIMain>.Instance!;
        var target = f.Scene.EnumerateComponents<Button>().First(b => b.GameObject.Name == "Btn Settings");
        Button? added = null;
        switch (change)
        {
            case "not interactable": target.Interactable = false; break;
            case "object inactive": target.GameObject.SetActive(false); break;
            case "button disabled": target.Enabled = false; break;
            case "graphic removed": target.GameObject.RemoveComponent(target.GetComponent<Graphic>()!); break;
            case "button destroyed": target.GameObject.RemoveComponent(target); break;
            case "new button":
                var o = f.Scene.Create("Btn Extra", main.Transform);
                o.AddComponent<Image>().Size = new System.Numerics.Vector2(100, 100);
                added = o.AddComponent<Button>();
                break;
        }
        f.Host.Step();
        var seen = new HashSet<Button>();
        // Add returns false at the first button seen twice, which ends the walk; 40 is the limit
        // if it never closes.
        for (var i = 0; i < 40 && seen.Add(keys.Focused!); i++) Press(f, Key.Tab);
        if (added != null)
        {
            // Adding a button must not push out the ones that were there, so the untouched target
            // is looked for too.
            Assert.Contains(added, seen);
            Assert.Contains(target, seen);
        }
        else Assert.DoesNotContain(target, seen);
    }

    /// <summary>
    /// Enters a level by two Enter taps, one on the main screen and one on the ready screen. The
    /// wait asks for Playing as well as the Play state, because the callers go on to send shooting
    /// keys straight away.
    /// </summary>
    private static void StartLevel(ScreensFixture f)
    {
        f.ToMain();
        f.Host.Step();
        Tap(f, Key.Enter); // Classic
        Assert.True(f.WaitFor<UIReady>());
        f.Host.Step();
        Tap(f, Key.Enter); // Play
        Assert.True(f.Host.StepUntil(() => f.Refs.Game.GetGameState() == GameState.Play && Keys(f).Playing, 300));
    }

    /// <summary>
    /// Finds a shot in the air: a moving block with a positive value and an image, or null when
    /// there is none.
    /// </summary>
    private static Block? Flying(ScreensFixture f) =>
        f.Scene.EnumerateComponents<Block>().FirstOrDefault(b => b.state == BlockState.Moving && b.value > 0 && b.IsImage());

    /// <summary>
    /// Digit keys count from 1 and columns from 0, so Digit3 shoots from column 2; the aim stays on
    /// that column afterwards.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit3, 2)]
    [InlineData(Key.Digit8, 7)]
    public void A_number_key_shoots_from_its_column(Key key, int column)
    {
        using var f = new ScreensFixture();
        StartLevel(f);
        Press(f, key, settle: 1);
        var shot = Flying(f);
        Assert.NotNull(shot);
        Assert.Equal(FieldLayout.ColumnX(column), shot!.Transform.Position.X, 1);
        Assert.Equal(column, Keys(f).aim);
    }

    [Fact]
    public void Left_and_right_move_the_marker_and_space_shoots_from_it()
    {
        using var f = new ScreensFixture();
        StartLevel(f);
        var keys = Keys(f);
        var start = keys.aim;
        // Two steps right, by arrow and by D, and one left make a net +1, which also shows that
        // letters and arrows move the same marker.
        Press(f, Key.Right);
        Press(f, Key.D);
        Press(f, Key.Left);
        Assert.Equal(start + 1, keys.aim);
        Assert.True(keys.aimMarker!.Enabled);
        Assert.Equal(FieldLayout.ColumnX(start + 1), keys.aimMarker.Transform.Position.X, 1);
        // The number keys reach column 7, so twelve steps are enough to bring the marker to column
        // 0 from any of their columns.
        for (var i = 0; i < 12; i++) Press(f, Key.A);
        Assert.Equal(0, keys.aim);

        Press(f, Key.Space, settle: 1);
        Assert.Equal(FieldLayout.ColumnX(0), Flying(f)!.Transform.Position.X, 1);
    }

    [Fact]
    public void In_play_enter_shoots_until_tab_brings_the_ring_to_the_overlays_buttons()
    {
        using var f = new ScreensFixture();
        StartLevel(f);
        var keys = Keys(f);
        // With the ring hidden, Enter belongs to the game and shoots; once Tab has shown the ring,
        // the same key presses the focused button.
        Assert.False(keys.ring!.Enabled);
        Press(f, Key.Enter, settle: 1);
        Assert.NotNull(Flying(f));

        Press(f, Key.Tab);
        Assert.True(keys.ring.Enabled);
        while (keys.Focused!.GameObject.Name != GameplayPaths.Pause) Press(f, Key.Tab);
        Tap(f, Key.Enter);
        Assert.True(f.WaitFor<UIPause>(30));
        Assert.False(keys.Playing);
        Assert.Equal("Btn Resume", keys.Focused!.GameObject.Name);
    }

    [Fact]
    public void A_new_players_tutorial_and_first_shots_need_no_mouse()
    {
        using var f = new ScreensFixture(returning: false);
        var keys = Keys(f);
        var shots = 0;
        // Shots are counted from a static event, which outlives the fixture; the handler has to
        // come off in the finally block or it would go on hearing later tests.
        Eventon<PanetEvent>.Delegate count = _ => shots++;
        Eventon<PanetEvent>.EventStatic += count;
        try
        {
            // A player who presses Enter on whatever is focused, and Space when it is time to shoot.
            for (var i = 0; i < 400 && !(f.Refs.Game.basicData.isShoot && shots >= 3); i++)
            {
                // One turn is 13 frames, 10 of waiting and 3 in Tap, so 400 turns allow 5200
                // frames before the lesson counts as failed.
                f.Host.Step(10);
                Tap(f, keys.Playing ? Key.Space : Key.Enter);
            }
        }
        finally { Eventon<PanetEvent>.EventStatic -= count; }
        Assert.True(f.Refs.Game.basicData.isShoot, "the shoot lesson was not passed by keys");
        Assert.True(shots >= 3);
        Assert.Null(f.Scene.EventSystem.LastPressTarget);
    }

    [Fact]
    public void A_house_ad_closes_with_enter_while_the_game_stands_still()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        // Starts as null so that the last check also fails if the Closed callback never ran:
        // Assert.False does not accept null.
        bool? watched = null;
        Assert.True(Numbrise.Game.Ads.HouseAdOverlay.Open(new Numbrise.Game.Ads.HouseAd { Source = "Admob", Rewarded = true, Seconds = 5, Closed = w => watched = w }));
        Assert.True(f.Scene.Suspended);
        Tap(f, Key.Enter);
        Assert.False(f.Scene.Suspended);
        // Closed early: no reward.
        Assert.False(watched);
    }
}

/// <summary>
/// A bot shoots by number keys while the test presses Enter on the other screens, until both a win
/// and a loss have been seen. The run gives up after 21600 turns of the loop.
/// </summary>
public class KeyboardSittingTests
{
    [Fact]
    public void A_first_sitting_wins_and_loses_levels_with_keys_alone()
    {
        using var f = new ScreensFixture(seed: 5, returning: false);
        var keys = f.Scene.FindObjectOfType<KeyboardPlay>()!;
        var bot = f.Refs.Managers.AddComponent<Autoplay>();
        bot.byKeys = true;
        var states = f.States;
        // Counts down only while the keys are not in play, giving a screen 20 turns before the
        // next Enter.
        var enterIn = 20;
        var drops = 0;
        // The bot picks columns by number keys; on every screen the player presses Enter on what is focused.
        for (var frame = 0; frame < 60 * 60 * 6 && !(states.Contains(GameState.Win) && states.Contains(GameState.Lose)); frame++)
        {
            // Only after a win, and at most once in 300 turns while a level is in play, so that
            // the drop cannot spoil the win the test also needs.
            if (states.Contains(GameState.Win) && frame % 300 == 0 && keys.Playing && !states.Contains(GameState.Lose))
            {
                // A loss does not come by itself to a bot this good: the field is brought down onto the panel.
                f.Refs.Container.Transform.Translate(new System.Numerics.Vector3(0, -1400, 0));
                drops++;
            }
            if (!keys.Playing && --enterIn <= 0)
            {
                f.Scene.Input.Enqueue(InputEvent.Press(Key.Enter));
                f.Host.Step();
                f.Scene.Input.Enqueue(InputEvent.Release(Key.Enter));
                enterIn = 20;
            }
            f.Host.Step();
        }
        Assert.True(f.Refs.Game.basicData.isShoot, "the shoot lesson was not passed");
        Assert.True(states.Contains(GameState.Win), $"no level was won: {string.Join(",", states)}; shots {bot.Shots}; top {f.Manager.dialogList.LastOrDefault()?.GetType().Name}");
        Assert.True(states.Contains(GameState.Lose), $"no level was lost: {string.Join(",", states)}; drops {drops}");
        Assert.True(bot.Shots > 10);
        Assert.Null(f.Scene.EventSystem.LastPressTarget);
    }
}

public class KeyboardShopTests
{
    [Fact]
    public void A_face_is_bought_in_the_shop_with_tab_and_enter()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        f.Refs.Money.IncomeCoin(5000);
        var keys = f.Scene.FindObjectOfType<KeyboardPlay>()!;
        void Tap(Key k)
        {
            f.Scene.Input.Enqueue(InputEvent.Press(k));
            f.Host.Step();
            f.Scene.Input.Enqueue(InputEvent.Release(k));
            f.Host.Step(2);
        }
        f.Host.Step();
        for (var i = 0; i < 20 && keys.Focused?.GameObject.Name != "Btn Block"; i++) Tap(Key.Tab);
        Tap(Key.Enter);
        Assert.True(f.WaitFor<UIShopBlock>(60));
        f.Host.Step(5);

        var faces = Numbrise.Game.Cosmetics.FacesManager.Instance!;
        Numbrise.Game.Cosmetics.ItemBlock? target = null;
        // Stops on the first focused face that is not owned. Clearing target before each Tab means
        // that a search without success ends in null and fails below, instead of going on with an
        // owned face.
        for (var i = 0; i < 40; i++)
        {
            target = keys.Focused?.GetComponent<Numbrise.Game.Cosmetics.ItemBlock>();
            if (target != null && !faces.IsOwned(target.Index)) break;
            target = null;
            Tap(Key.Tab);
        }
        Assert.NotNull(target);
        var index = target!.Index;
        var coins = f.Refs.Money.GetMoneyData().coin;
        Tap(Key.Enter);

        Assert.True(faces.IsOwned(index));
        Assert.Equal(coins - faces.GetPrice(index), f.Refs.Money.GetMoneyData().coin);
        Assert.True(f.WaitFor<UIUnlock>(30));
        Assert.Null(f.Scene.EventSystem.LastPressTarget);
    }
}
