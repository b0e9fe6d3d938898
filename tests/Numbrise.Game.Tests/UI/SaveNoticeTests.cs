/*
 * Blocks the preferences file with a folder of the same name, checks that the failing save raises
 * the notice and a single logged error, then removes the folder and checks that saving recovers.
 */
using Numbrise.Engine;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;
using Zorq;

namespace Numbrise.Game.Tests.UI;

public class SaveNoticeTests
{
    [Fact]
    public void The_player_is_told_while_progress_cannot_be_saved_and_the_notice_goes_when_it_can()
    {
        var dir = GameFixture.NewDataDir();
        var blocker = Path.Combine(dir, "prefs.json");
        Directory.CreateDirectory(blocker); // the save cannot replace a folder
        using var f = new GameFixture(dataDir: dir);
        PlayScene.Load(f.Scene, screens: true);
        f.Host.Step(3);
        var notice = f.Scene.FindObjectOfType<SaveNotice>()!;
        Assert.True(f.Prefs.SaveFailing);
        Assert.True(notice.Showing);
        var text = notice.GameObject.Transform.Find("Strip/Text")!.Owner.GetComponent<Text>()!;
        Assert.Equal(ZORQLocalization.getString(SaveNotice.CaptionId), text.Value);
        Assert.NotEqual(SaveNotice.CaptionId, text.Value); // found in the string tables
        Assert.Single(Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("progress is not being saved"));

        Directory.Delete(blocker);
        // The back-off is waited out in real time; the steps after it give the game frames to
        // retry in.
        Thread.Sleep(1100); // past the first back-off
        f.Host.Step(2);
        Assert.False(f.Prefs.SaveFailing);
        Assert.False(notice.Showing);
        // True for a file but not for a folder, so the save really was written.
        Assert.True(File.Exists(blocker));
    }
}
