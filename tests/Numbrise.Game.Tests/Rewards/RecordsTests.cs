/*
 * Starts the game on a prefs.json holding one damaged reward record and checks that check-in day,
 * wheel turns, countdown and free gift all end up in their valid ranges. The cases cover text
 * where a number or date belongs, numbers out of range and text that is not XML. The file has to
 * be written before the fixture is built, since the fixture starts the game on that folder.
 */
using Numbrise.Engine;
using Numbrise.Game.Economy;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.Rewards;

public class RewardRecordsTests
{
    private static readonly DateTime Start = new(2026, 3, 10, 10, 20, 0);

    [Theory]
    [InlineData("CheckInManager", "<CheckInData><day>oops</day></CheckInData>")]
    [InlineData("CheckInManager", "<?xml version=\"1.0\"?><CheckInData><day>-4</day></CheckInData>")]
    [InlineData("FortunesManager", "<FortunesData><turn>-3</turn><second>99999</second></FortunesData>")]
    [InlineData("FortunesManager", "not xml at all")]
    [InlineData("BoderPosition", "<BoderPosition><xPosition>NaN-ish</xPosition></BoderPosition>")]
    [InlineData("BtnFreeReward", "<FreeGiftData><readyAt>next tuesday</readyAt></FreeGiftData>")]
    public void A_damaged_reward_record_is_logged_and_the_game_starts_with_a_safe_default(string key, string stored)
    {
        var dir = GameFixture.NewDataDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [key] = stored }));
        // Emptied before the start, so the warning looked for at the end belongs to this damaged
        // record.
        Log.ClearRecent();
        using var clock = GameClock.Use(new ManualClock(Start));
        using var fx = new UI.ScreensFixture(dataDir: dir);
        fx.ToMain();
        var checkIn = CheckInManager.Instance!.GetCheckInData();
        Assert.InRange(checkIn.day, 0, 14);
        var wheel = FortunesManager.Instance!.GetFortunesData();
        Assert.InRange(wheel.turn, 0, 5);
        Assert.InRange(wheel.second, 0f, 300f);
        Assert.True(BtnFreeReward.SecondsLeft() is >= 0 and <= 20 * 60);
        fx.Press<UIMain>("Btn Spin");
        Assert.True(fx.IsOpen<UISpin>());
        Assert.Contains(Log.Recent, l => l.Level >= LogLevel.Warning && l.Message.Contains(key));
    }
}
