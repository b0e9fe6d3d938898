/*
 * Walks real screens through a ScreensFixture and collects text that the string tables' Chinese
 * column does not account for. ChineseTexts builds the set of allowed texts, Strays compares the
 * captions on show with it, and the tests move from screen to screen and call Strays at each stop.
 * Findings go into a list that is asserted empty only at the end, so one run reports every bad
 * caption. The two language-switch tests start from InEnglish and change the language part way,
 * with screens already built.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.UI;
using Zorq;

namespace Numbrise.Game.Tests.UI;

/// <summary>Walks the game's screens in Chinese and checks every caption drawn against the string tables.</summary>
public class CaptionTests
{
    /// <summary>
    /// Callers create a fixture first and then call this. The result holds the Chinese column
    /// whatever language the game is in, so a game started in English can use it too.
    /// </summary>
    private static HashSet<string> ChineseTexts()
    {
        var texts = new HashSet<string>(StringComparer.Ordinal);
        // A table that reads as null counts as empty and adds no texts.
        foreach (var table in new[] { "localizations/zorqstring", "localizations/string" })
            foreach (var line in (ZORQUtil.getStringFromAssets(table) ?? "").Split('\n'))
            {
                var fields = line.Trim().Split('|');
                // A row too short to have a Chinese column is skipped. The written pair of
                // backslash and n becomes a real line break, because captions are compared in the
                // form they are drawn.
                if (fields.Length > ZORQLocalization.STRING_CHINESE && !line.StartsWith('#'))
                    texts.Add(fields[ZORQLocalization.STRING_CHINESE].Trim().Replace("\\n", "\n", StringComparison.Ordinal));
            }
        return texts;
    }

    // Symbols drawn with letters: the pause button's bars.
    private static readonly HashSet<string> Icons = new(StringComparer.Ordinal) { "II" };

    /// <summary>Captions on screen now that hold words not found in the table (numbers and symbols aside).</summary>
    private static IEnumerable<string> Strays(Engine.Scene scene, HashSet<string> table, string where)
    {
        // Longest first, or a short text would cut a longer one apart: with both 模式 and 经典模式 in
        // the table, removing 模式 first would leave 经典 and report a stray. Empty texts are dropped
        // because Replace throws on an empty search string.
        var longestFirst = table.Where(t => t.Length > 0).OrderByDescending(t => t.Length).ToArray();
        // The iterator is lazy and reads the scene only when enumerated. Callers use AddRange or
        // ToList at once, before the next step changes the screen.
        foreach (var text in scene.EnumerateComponents<Text>())
        {
            if (!text.GameObject.ActiveInHierarchy || !text.Enabled || text.Color.A == 0) continue;
            var v = text.Value;
            // IsLetter is true for Chinese characters as well as Latin ones, so only captions of
            // digits, signs and spaces pass here unchecked.
            if (!v.Any(char.IsLetter) || table.Contains(v.Trim()) || Icons.Contains(v)) continue;
            // Captions made of table texts and numbers ("Lv." is the level mark in both languages).
            var rest = v.Replace("Lv.", "", StringComparison.Ordinal);
            // "Lv.12" has already become "12" and passes. An English word with no match in the set
            // keeps its letters and is reported.
            foreach (var t in longestFirst) rest = rest.Replace(t, "", StringComparison.Ordinal);
            if (rest.Any(char.IsLetter)) yield return $"{where}: {text.GameObject.Name} \"{v}\"";
        }
    }

    [Fact]
    public void Every_caption_of_every_screen_comes_from_the_string_table_in_Chinese()
    {
        var strays = new List<string>();
        HashSet<string> table;

        // A first run: the walk-through over the ready screen, then every hint panel in turn.
        using (var fx = new ScreensFixture(returning: false, language: "zh"))
        {
            table = ChineseTexts();
            // A known title proves that the right column was read before any screen is judged by
            // it.
            Assert.Contains("经典模式", table);
            Assert.True(fx.WaitFor<UIIntro>(30));
            fx.Host.Step(2);
            strays.AddRange(Strays(fx.Scene, table, "intro"));
            Assert.True(fx.WaitFor<UITutorial>());
            strays.AddRange(Strays(fx.Scene, table, "first run"));
            var overlay = Dialog<UITutorial>.Instance!;
            // Copied to an array first, so that activating panels cannot disturb the sequence
            // being walked.
            foreach (var panel in overlay.Transform.Children.Select(c => c.Owner).ToArray())
            {
                overlay.Clean();
                panel.SetActive(true);
                fx.Host.Step();
                strays.AddRange(Strays(fx.Scene, table, "hint " + panel.Name));
            }
        }

        // A returning player: main, ready, play, pause, win, lose, the revive offer on and off line.
        using (var fx = new ScreensFixture(language: "zh"))
        {
            fx.ToMain();
            fx.Host.Step(2);
            strays.AddRange(Strays(fx.Scene, table, "main"));
            fx.Press<UIMain>("Panel/Btn Play");
            Assert.True(fx.WaitFor<UIReady>());
            strays.AddRange(Strays(fx.Scene, table, "ready"));
            fx.Press<UIReady>("Panel/Btn Play");
            // Out of skills, so the skill buttons wear their ad badges.
            fx.Refs.Money.PayMagic(fx.Refs.Money.GetMoneyData().magicSkill);
            fx.Refs.Money.PayPushup(fx.Refs.Money.GetMoneyData().pushupSkill);
            fx.Host.Step(70);
            strays.AddRange(Strays(fx.Scene, table, "play"));
            UIPause.Show();
            fx.Host.Step(2);
            strays.AddRange(Strays(fx.Scene, table, "pause"));
            fx.Press<UIPause>("Panel/Btn Resume");
            Eventon<GameState>.Trigger(GameState.Win);
            Assert.True(fx.WaitFor<UIWin>(90));
            strays.AddRange(Strays(fx.Scene, table, "win"));
            fx.Press<UIWin>("Panel/Btn Next");
            Assert.True(fx.WaitFor<UIReady>(10));
            fx.Press<UIReady>("Panel/Btn Play");
            // Each pass ends by starting a new game, which gives the next pass something to lose.
            // The connection is set before the loss because the revive offer depends on it.
            foreach (var online in new[] { true, false })
            {
                fx.Scene.App.InternetOverride = online;
                Eventon<GameState>.Trigger(GameState.Lose);
                Assert.True(fx.WaitFor<UIRevive>(90));
                fx.Host.Step(2);
                strays.AddRange(Strays(fx.Scene, table, online ? "revive (ad)" : "revive (coins)"));
                // Nothing is pressed on the revive screen; the long wait lets the offer run out.
                Assert.True(fx.WaitFor<UILose>(8 * 60));
                strays.AddRange(Strays(fx.Scene, table, "lose"));
                fx.Press<UILose>("Panel/Btn Try");
                Assert.True(fx.WaitFor<UIReady>(10));
                fx.Press<UIReady>("Panel/Btn Play");
            }
        }
        Assert.True(strays.Count == 0, string.Join("\n", strays));
    }

    /// <summary>From the main screen into a game of the mode, a second into play.</summary>
    private static void StartGame(ScreensFixture fx, GameMode mode = GameMode.Classic)
    {
        fx.Press<UIMain>(mode == GameMode.Endless ? "Panel/Btn Endless" : "Panel/Btn Play");
        Assert.True(fx.WaitFor<UIReady>());
        fx.Press<UIReady>("Panel/Btn Play");
        fx.Host.Step(30);
        // Guards the callers: in the wrong mode they would go on to check the captions of another
        // game.
        Assert.Equal(mode, fx.Refs.Game.GetGameMode());
    }

    /// <summary>A returning player in English, with Endless open.</summary>
    private static ScreensFixture InEnglish()
    {
        // The caller owns the fixture and must dispose it. The unlock record is written before
        // LoadMode, which has to find it, and both come before the main screen opens.
        var fx = new ScreensFixture();
        GameSettings.Instance!.SetLanguage(ZORQLocalization.STRING_ENGLISH);
        XmlPrefs.Set("EndlessMode", new EndlessMode { isUnlock = true, rewarded = 20 });
        PurchasingManager.Instance!.LoadMode();
        fx.ToMain();
        return fx;
    }

    [Fact]
    public void A_language_switch_leaves_no_caption_in_the_language_before_it()
    {
        var strays = new List<string>();
        using var fx = InEnglish();
        var table = ChineseTexts();
        // A game played and left first, so the play screen's captions were set once in English.
        StartGame(fx);
        Eventon<GameState>.Trigger(GameState.Clean);
        UIGameplay.Hide();
        UIMain.Show();
        Assert.True(fx.WaitFor<UIMain>());

        fx.Press<UIMain>("Btn Settings");
        Assert.True(fx.WaitFor<UISettings>());
        GameSettings.Instance!.SetLanguage(ZORQLocalization.STRING_CHINESE);
        fx.Host.Step(2);
        strays.AddRange(Strays(fx.Scene, table, "settings"));
        // Back closes the settings and uncovers the main screen, which was first shown in English.
        fx.Host.PressKey(Key.Back);
        fx.Host.Step(2);
        strays.AddRange(Strays(fx.Scene, table, "main"));
        fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(fx.WaitFor<UIReady>());
        strays.AddRange(Strays(fx.Scene, table, "ready"));
        fx.Press<UIReady>("Panel/Btn Play");
        fx.Host.Step(30);
        strays.AddRange(Strays(fx.Scene, table, "play"));
        Assert.True(strays.Count == 0, string.Join("\n", strays));
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Endless)]
    public void A_language_switch_from_the_pause_screen_redraws_the_game_behind_it(GameMode mode)
    {
        using var fx = InEnglish();
        var table = ChineseTexts();
        StartGame(fx, mode);
        UIPause.Show();
        Assert.True(fx.WaitFor<UIPause>());
        fx.Press<UIPause>("Panel/Btn Settings");
        Assert.True(fx.WaitFor<UISettings>());
        GameSettings.Instance!.SetLanguage(ZORQLocalization.STRING_CHINESE);
        fx.Host.PressKey(Key.Back);
        fx.Host.Step(2);
        // Back must close the settings alone. The scan that follows covers active text in the
        // whole scene, so it takes in the play screen behind the pause panel.
        Assert.True(fx.IsOpen<UIPause>());
        var strays = Strays(fx.Scene, table, "pause").ToList();
        Assert.True(strays.Count == 0, string.Join("\n", strays));
    }
}
