using Numbrise.Game.Cosmetics;
using Numbrise.Game.Economy;
using Numbrise.Game.UI;

namespace Numbrise.Game.Core;

/// <summary>The record types the managers load at start, for making their serializers ahead of time.</summary>
public static class RecordTypes
{
    public static readonly Type[] Loaded =
    {
        typeof(AudiosData), typeof(LevelData), typeof(MoneyData), typeof(RegenData), typeof(BasicTutorial),
        typeof(PowerTutorial), typeof(StoreData), typeof(TimeData), typeof(ThemeData), typeof(FaceData),
        typeof(FortunesData), typeof(CheckInData), typeof(FreeGiftData),
    };
}
