/*
 * Drives the two skill buttons of the gameplay screen through simulated presses and compares what
 * was broadcast on Eventon<SkillKind>, what stock is left and what the field did. The tests build
 * a fixture, set the stock with Give, open the screen and, except for the None state, start play
 * before they press. SkillLog has to exist before the first press to catch it, and the using
 * declarations dispose it before the fixture it was made after. A use can be paid from stock,
 * earned by a rewarded ad or free in unlimited mode, and each way has its own test.
 */
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Ads.Networks;
using Numbrise.Game.Core;
using Numbrise.Game.Tests.Sdk;
using Numbrise.Game.UI;
using Zorq;

namespace Numbrise.Game.Tests.UI;

public class SkillTests
{
    /// <summary>
    /// Collects skill uses in the order they are broadcast. The event is static and outlives a
    /// test, so a listener left behind would go on collecting uses from later ones.
    /// </summary>
    private sealed class SkillLog : IDisposable
    {
        public readonly List<SkillKind> Used = new();
        /// <summary>
        /// Kept in a field because unsubscribing needs the delegate that was added: a second lambda
        /// with the same body would not equal it and the first would stay subscribed.
        /// </summary>
        private readonly Eventon<SkillKind>.Delegate _record;
        public SkillLog()
        {
            _record = k => Used.Add(k);
            Eventon<SkillKind>.EventStatic += _record;
        }
        public void Dispose() => Eventon<SkillKind>.EventStatic -= _record;
    }

    /// <summary>
    /// Relative to the gameplay screen, so callers append a child such as "/Txt Value". Every kind
    /// but Magic maps to the push-up button.
    /// </summary>
    private static string Path(SkillKind kind) => kind == SkillKind.Magic ? "Btn Magic" : "Btn Pushup";

    private static int Owned(ScreensFixture f, SkillKind kind) =>
        kind == SkillKind.Magic ? f.Refs.Money.GetMoneyData().magicSkill : f.Refs.Money.GetMoneyData().pushupSkill;

    /// <summary>
    /// Sets exact counts although the income calls only add: it books the difference between wanted
    /// and present stock. With 3 owned and 1 wanted it books -2.
    /// </summary>
    private static void Give(ScreensFixture f, int pushup, int magic)
    {
        var data = f.Refs.Money.GetMoneyData();
        f.Refs.Money.IncomePushup(pushup - data.pushupSkill);
        // Asks for the money data again, so the difference is right even if the push-up booking
        // replaced the object held in data.
        f.Refs.Money.IncomeMagic(magic - f.Refs.Money.GetMoneyData().magicSkill);
    }

    /// <summary>
    /// 99 is the last count written in full and 100 the first one capped; int.MaxValue checks the
    /// far end of the range.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(99, "99")]
    [InlineData(100, "99+")]
    [InlineData(int.MaxValue, "99+")]
    public void A_large_skill_count_shows_as_99_plus_so_it_stays_inside_its_chip(int owned, string shown)
    {
        using var f = Overlay.Make();
        Give(f, owned, owned);
        var ui = Overlay.Open(f);
        Overlay.Play(f);
        Assert.Equal(shown, Overlay.TextAt(ui, "Btn Pushup/Txt Value").Value);
        Assert.Equal(shown, Overlay.TextAt(ui, "Btn Magic/Txt Value").Value);
    }

    [Fact]
    public void Using_one_skill_cools_both_buttons_down_and_clicks_meanwhile_pay_nothing()
    {
        using var f = Overlay.Make();
        using var log = new SkillLog();
        Give(f, 2, 2);
        var ui = Overlay.Open(f);
        Overlay.Play(f);
        Assert.Equal("2", Overlay.TextAt(ui, "Btn Pushup/Txt Value").Value);

        f.Press<UIGameplay>("Btn Pushup");
        Assert.Equal(new[] { SkillKind.Pushup }, log.Used);
        Assert.Equal(1, Owned(f, SkillKind.Pushup));
        Assert.Equal("1", Overlay.TextAt(ui, "Btn Pushup/Txt Value").Value);
        Assert.True(f.Refs.Container.isPushing);
        // Reads the button that was not pressed, because one use has to block both.
        var magicSweep = ui.magicBtn!.imgCooldown!;
        Assert.True(magicSweep.FillAmount > 0.9f, "the magic button did not start its cool-down");

        // Both presses fall inside the cool-down, so neither may reach the log, take an item or
        // turn magic on.
        f.Press<UIGameplay>("Btn Magic");
        f.Press<UIGameplay>("Btn Pushup");
        Assert.Single(log.Used);
        Assert.Equal(2, Owned(f, SkillKind.Magic));
        Assert.Equal(1, Owned(f, SkillKind.Pushup));
        Assert.False(f.Refs.Model.isMagic);

        // At 60 steps a second, 125 steps are about 2.08 s, just past the end.
        f.Host.Step(125); // the 2 s cool-down runs out
        Assert.Equal(0f, magicSweep.FillAmount);
        f.Press<UIGameplay>("Btn Magic");
        Assert.Equal(new[] { SkillKind.Pushup, SkillKind.Magic }, log.Used);
        Assert.Equal(1, Owned(f, SkillKind.Magic));
        Assert.True(f.Refs.Model.isMagic);
    }

    [Theory]
    [InlineData(GameState.None)]
    [InlineData(GameState.Win)]
    [InlineData(GameState.Lose)]
    public void Outside_play_a_click_does_nothing(GameState state)
    {
        using var f = Overlay.Make();
        using var log = new SkillLog();
        Give(f, 1, 1);
        Overlay.Open(f);
        // None is tested by opening the screen without starting play; Win and Lose are reached
        // from a running game.
        if (state != GameState.None)
        {
            Overlay.Play(f);
            Eventon<GameState>.Trigger(state);
        }
        f.Press<UIGameplay>("Btn Pushup");
        f.Press<UIGameplay>("Btn Magic");
        Assert.Empty(log.Used);
        Assert.Equal(1, Owned(f, SkillKind.Pushup));
        Assert.Equal(1, Owned(f, SkillKind.Magic));
    }

    [Theory]
    [InlineData(SkillKind.Pushup, "prop_game_Pushup_click")]
    [InlineData(SkillKind.Magic, "prop_game_Magic_click")]
    public void Without_items_or_an_ad_a_click_reports_itself_asks_for_an_ad_and_does_nothing(SkillKind kind, string clickEvent)
    {
        // With ads that never fill and an empty stock, the press has nothing to pay with and
        // nothing to show.
        using var f = Overlay.Make(AdFill.Never);
        using var log = new SkillLog();
        Give(f, 0, 0);
        var ui = Overlay.Open(f);
        Overlay.Play(f);
        Assert.Equal("0", Overlay.TextAt(ui, Path(kind) + "/Txt Value").Value);
        // Drops earlier messages, so the load request found below was logged after this point.
        Log.ClearRecent();

        f.Press<UIGameplay>(Path(kind));
        Assert.Contains(clickEvent, AnalyticsFile.Names(f.Game.DataDir));
        Assert.Contains(Log.Recent, l => l.Message.EndsWith(" load called", StringComparison.Ordinal));
        // A second of frames gives a delayed effect time to appear before its absence is checked.
        f.Host.Step(60);
        Assert.Empty(log.Used);
        Assert.Null(HouseAdOverlay.Showing);
        Assert.False(f.Refs.Model.isMagic);
        Assert.False(f.Refs.Container.isPushing);
        // Still nothing to show: the button keeps its "0" and says so once.
        Assert.True(Overlay.At(ui, Path(kind) + "/Txt Value").ActiveSelf);
        // The expected name is derived from the click event: prop_game_Magic_click becomes
        // prop_game_Magic_imp_noad. Both a missing and a repeated report fail.
        Assert.Single(AnalyticsFile.Names(f.Game.DataDir), n => n == clickEvent.Replace("_click", "_imp_noad"));
    }

    [Theory]
    [InlineData(SkillKind.Magic, true)]
    [InlineData(SkillKind.Pushup, true)]
    [InlineData(SkillKind.Magic, false)]
    public void Without_items_a_watched_ad_performs_the_skill_once_and_a_skipped_one_never(SkillKind kind, bool watched)
    {
        using var f = Overlay.Make(AdFill.Fill);
        using var log = new SkillLog();
        Give(f, 0, 0);
        var ui = Overlay.Open(f);
        Overlay.Play(f);
        // The ad must be ready before the press, or the click would take the no-ad path instead.
        Assert.True(f.Host.StepUntil(() => ZORQManager.isLoadAdvertment(BtnSkill.ADNAME), 600), "the rewarded ad never loaded");
        f.Host.Step(70); // the once-a-second refresh puts the video badge up
        Assert.True(Overlay.At(ui, Path(kind) + "/Img State").ActiveSelf);
        Assert.Equal("AD", Overlay.TextAt(ui, Path(kind) + "/Img State/Text").Value);

        f.Press<UIGameplay>(Path(kind));
        var card = HouseAdOverlay.Showing;
        Assert.NotNull(card);
        // Opening the ad earns nothing yet; the use may come only after it was watched.
        Assert.Empty(log.Used);
        // Runs the countdown out, rounded up with one frame to spare: 5 s left gives 301 steps.
        // Without this the tap on the close button skips the ad.
        if (watched) f.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        f.Host.TapObject(card.CloseButton!);
        f.Host.Step(180);

        // Comparing whole sequences also catches a reward that is granted twice.
        Assert.Equal(watched ? new[] { kind } : Array.Empty<SkillKind>(), log.Used);
        Assert.Equal(0, Owned(f, kind));
        Assert.Contains("prop_game_" + kind + "_rwshowed", AnalyticsFile.Names(f.Game.DataDir));
        if (kind == SkillKind.Magic) Assert.Equal(watched, f.Refs.Model.isMagic);
    }

    [Fact]
    public void Unlimited_mode_uses_the_skill_without_paying()
    {
        using var f = Overlay.Make();
        using var log = new SkillLog();
        Give(f, 2, 0);
        var ui = Overlay.Open(f);
        Overlay.Play(f);
        // Two items are in stock, so the unchanged count below proves that the use was free and
        // not that there was nothing to take.
        ui.pushUpBtn!.setInfinity(true);
        Assert.Equal("∞", Overlay.TextAt(ui, "Btn Pushup/Img State/Text").Value);
        Assert.False(Overlay.At(ui, "Btn Pushup/Txt Value").ActiveSelf);

        f.Press<UIGameplay>("Btn Pushup");
        Assert.Equal(new[] { SkillKind.Pushup }, log.Used);
        Assert.Equal(2, Owned(f, SkillKind.Pushup));
        Assert.True(f.Refs.Container.isPushing);
    }
}
