using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

/// <summary>A field that opens with powers or masks already on it says what they are, once.</summary>
public class FieldHintTests
{
    private static string[] Panels()
    {
        var t = Dialog<UITutorial>.Instance;
        if (t == null || !t.IsActiveAndEnabled) return Array.Empty<string>();
        return t.Transform.Children.Where(c => c.Owner.ActiveSelf).Select(c => c.Owner.Name).ToArray();
    }

    private static void Start(ScreensFixture fx, bool endless = false)
    {
        fx.Refs.Money.IncomeHeart(1);
        fx.Press<UIMain>(endless ? ProductPaths.MainEndless : "Panel/Btn Play");
        Assert.True(fx.WaitFor<UIReady>());
        fx.Press<UIReady>("Panel/Btn Play");
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
    }

    /// <summary>Kinds on the laid-out field as a player sees them: a masked block shows its mask.</summary>
    private static HashSet<ObjectKind> KindsOnField(ScreensFixture fx)
    {
        var map = fx.Refs.Container.metalContainer!;
        var kinds = new HashSet<ObjectKind>();
        for (var i = FieldLayout.Metals; i < map.ChildCount; i++)
            if (map.GetChild(i).Owner.GetComponent<Numbrise.Game.Field.Block>() is { } b && b.IsImage() && b.value > 0)
            {
                if (b.isMask) kinds.Add(ObjectKind.MaskPower);
                else if (b.power != ObjectKind.None) kinds.Add(b.power);
            }
        return kinds;
    }

    // Level 3 opens with the first quest item; level 54 with masks and a bomb; level 101 with masks,
    // a bomb and quest items on a late field.
    [Theory]
    [InlineData(2, 2, 1, ObjectKind.QuestPower)]
    [InlineData(53, 3, 16, ObjectKind.MaskPower)]
    [InlineData(100, 0, 64, ObjectKind.MaskPower)]
    public void The_first_field_with_a_power_explains_each_kind_on_it_then_never_again(int level, int sequence, int bonus, ObjectKind first)
    {
        var dir = GameFixture.NewDataDir();
        using (var fx = new ScreensFixture(dataDir: dir))
        {
            XmlPrefs.Set("LevelManager", new LevelData { level = level, score = 3500, mapSequence = sequence, bonusCount = 0, bonusValue = bonus });
            fx.Refs.Levels.Load();
            fx.ToMain();
            Start(fx);
            var onField = KindsOnField(fx);
            Assert.Contains(first, onField);
            var explained = new List<ObjectKind>();
            for (var n = 0; n < 8 && fx.Host.StepUntil(() => fx.IsOpen<UITutorial>(), 10); n++)
            {
                var open = Assert.Single(Panels());
                var kind = Enum.Parse<ObjectKind>(open.Replace(" Panel", ""));
                explained.Add(kind);
                // The game waits under the hint: a bomb's fuse does not run while it is read.
                Assert.Equal(0f, fx.Scene.Time.TimeScale);
                Assert.True(fx.Refs.Game.IsPowerTutorial(kind));
                fx.Press<UITutorial>(open + "/Container/Btn Close");
                fx.Host.Step();
            }
            Assert.True(explained.Count > 0, "no hint opened as the level started");
            Assert.Equal(first, explained[0]);
            if (onField.Contains(ObjectKind.BombPower)) Assert.Equal(ObjectKind.BombPower, explained[onField.Contains(ObjectKind.MaskPower) ? 1 : 0]);
            Assert.Equal(onField.OrderBy(k => k), explained.OrderBy(k => k));
            Assert.Equal(1f, fx.Scene.Time.TimeScale);
        }

        // Seen is seen, across restarts: the same field again opens no hint.
        using (var fx = new ScreensFixture(dataDir: dir))
        {
            fx.ToMain();
            Start(fx);
            fx.Host.Step(30);
            Assert.False(fx.IsOpen<UITutorial>(), "a hint opened again: " + string.Join(",", Panels()));
            Assert.Equal(1f, fx.Scene.Time.TimeScale);
        }
    }

    [Fact]
    public void A_field_with_nothing_on_it_and_Endless_open_no_hint()
    {
        using var fx = new ScreensFixture();
        fx.ToMain();
        Start(fx); // level 1: no quest item yet
        Assert.Empty(KindsOnField(fx));
        fx.Host.Step(30);
        Assert.False(fx.IsOpen<UITutorial>());
        Eventon<GameState>.Trigger(GameState.Clean);
        UIGameplay.Hide();
        UIMain.Show();
        Assert.True(fx.WaitFor<UIMain>());
        Numbrise.Game.Economy.PurchasingManager.Instance!.GetModeData().isUnlock = true;
        Start(fx, endless: true);
        fx.Host.Step(30);
        Assert.False(fx.IsOpen<UITutorial>());
    }
}
