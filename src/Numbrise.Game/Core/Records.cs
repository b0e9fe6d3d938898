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

    public PanetEvent() { }
    public PanetEvent(bool isShoot) => this.isShoot = isShoot;
}

public class TouchEvent
{
    public Vector2 position;
}

public class EndlessMode
{
    public bool isUnlock;
    public int rewarded;
}

public class LevelData
{
    public int level;
    public int score;
    public int mapSequence;
    public int bonusCount;
    public int bonusValue;
}

public class MoneyData
{
    public int coin;
    public int heart;
    public int quest;
    public int pushupSkill;
    public int magicSkill;
    public int tutorialBought;
}

public class RegenData
{
    public int day;
    public int month;
    public int year;
    public int hour;
    public int hourSpan;
    public int minutesSpan;
    public int secondSpan;
}

public class BasicTutorial
{
    public bool isShoot;
    public bool isMerge;
    public bool isMagic;
    public bool isPushup;
}

public class PowerTutorial
{
    public List<ObjectKind> tutorials = new();
}

public class StoreData
{
    public string rateStatus = "RateOn";
}
