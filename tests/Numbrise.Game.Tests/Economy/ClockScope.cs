/*
 * Construction swaps in a manual clock set to 10:20 and clears the recent log, so Warnings does
 * not count messages from earlier tests.
 */
using Numbrise.Game.Economy;

namespace Numbrise.Game.Tests.Economy;

/// <summary>Puts the game on a manual clock for the life of a test class instance.</summary>
public abstract class ClockScope : IDisposable
{
    private readonly IDisposable _restore;

    protected ClockScope()
    {
        Clock = new ManualClock(new DateTime(2026, 3, 10, 10, 20, 0));
        _restore = GameClock.Use(Clock);
        Numbrise.Engine.Log.ClearRecent();
    }

    protected ManualClock Clock { get; }

    protected static DateTime At(string text) =>
        DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    protected static int Warnings(string containing) =>
        Numbrise.Engine.Log.Recent.Count(l => l.Level == Numbrise.Engine.LogLevel.Warning && l.Message.Contains(containing));

    /// <summary>
    /// An override must call this base method, or the manual clock stays in place after the test.
    /// </summary>
    public virtual void Dispose() => _restore.Dispose();
}
