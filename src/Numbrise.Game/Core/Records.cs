/*
 * Holds the mutable data that the game saves or passes along as events. XmlPrefs.Set saves an
 * IXmlRecord through its WriteXml, while loading goes through XmlSerializer, which matches
 * elements to public fields by name. A field added, renamed or moved must therefore change in
 * WriteXml too, or its value is lost on the next load. XmlPrefs.Holds also compares WriteXml's
 * text with the stored text to skip parsing.
 */
using System.Numerics;

namespace Numbrise.Game.Core;

// Plain records with public fields: the field order is the element order of their saved XML.

public class EventRate
{
    public bool isRate;
}

public class EventQuest
{
}

public class PanetEvent
{
    public bool isShoot;

    /// <summary>
    /// Declaring the other constructor removes the implicit one, so this keeps new PanetEvent()
    /// valid, with isShoot false.
    /// </summary>
    public PanetEvent() { }
    public PanetEvent(bool isShoot) => this.isShoot = isShoot;
}

public class TouchEvent
{
    public Vector2 position;
}

public class EndlessMode : IXmlRecord
{
    public bool isUnlock;
    public int rewarded;

    public void WriteXml(RecordXml w)
    {
        w.Bool("isUnlock", isUnlock);
        w.Int("rewarded", rewarded);
    }
}

public class LevelData : IXmlRecord
{
    public int level;
    public int score;
    public int mapSequence;
    public int bonusCount;
    public int bonusValue;

    public void WriteXml(RecordXml w)
    {
        w.Int("level", level);
        w.Int("score", score);
        w.Int("mapSequence", mapSequence);
        w.Int("bonusCount", bonusCount);
        w.Int("bonusValue", bonusValue);
    }
}

public class MoneyData : IXmlRecord
{
    public int coin;
    public int heart;
    public int quest;
    public int pushupSkill;
    public int magicSkill;
    public int tutorialBought;

    public void WriteXml(RecordXml w)
    {
        w.Int("coin", coin);
        w.Int("heart", heart);
        w.Int("quest", quest);
        w.Int("pushupSkill", pushupSkill);
        w.Int("magicSkill", magicSkill);
        w.Int("tutorialBought", tutorialBought);
    }
}

public class RegenData : IXmlRecord
{
    /// <summary>
    /// A fresh record is all zeros, which is no calendar date: new DateTime(0, 0, 0) throws.
    /// </summary>
    public int day;
    public int month;
    public int year;
    public int hour;
    public int hourSpan;
    public int minutesSpan;
    public int secondSpan;

    public void WriteXml(RecordXml w)
    {
        w.Int("day", day);
        w.Int("month", month);
        w.Int("year", year);
        w.Int("hour", hour);
        w.Int("hourSpan", hourSpan);
        w.Int("minutesSpan", minutesSpan);
        w.Int("secondSpan", secondSpan);
    }
}

public class BasicTutorial : IXmlRecord
{
    public bool isShoot;
    public bool isMerge;
    public bool isMagic;
    public bool isPushup;
    /// <summary>The blocked-column hint has been shown.</summary>
    public bool isBlocked;

    public void WriteXml(RecordXml w)
    {
        w.Bool("isShoot", isShoot);
        w.Bool("isMerge", isMerge);
        w.Bool("isMagic", isMagic);
        w.Bool("isPushup", isPushup);
        w.Bool("isBlocked", isBlocked);
    }
}

public class PowerTutorial : IXmlRecord
{
    /// <summary>
    /// XmlSerializer adds loaded items to this existing list, so default entries placed here would
    /// reappear beside the stored ones.
    /// </summary>
    public List<ObjectKind> tutorials = new();

    public void WriteXml(RecordXml w)
    {
        w.Names("tutorials", tutorials);
    }
}

public class StoreData : IXmlRecord
{
    /// <summary>
    /// Stays "RateOn" when the loaded XML has no rateStatus element, because the initializer runs
    /// before fields are filled.
    /// </summary>
    public string rateStatus = "RateOn";

    public void WriteXml(RecordXml w)
    {
        w.String("rateStatus", rateStatus);
    }
}
