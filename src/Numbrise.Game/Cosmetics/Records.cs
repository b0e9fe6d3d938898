using Numbrise.Game.Core;
namespace Numbrise.Game.Cosmetics;

/// <summary>A theme of the catalogue: its picture, the strip shown behind the top bar in play, its price.</summary>
public class ThemeBase
{
    public string? spr;
    public string? band;
    public int price;

    public ThemeBase() { }
    public ThemeBase(string spr, string band, int price)
    {
        this.spr = spr;
        this.band = band;
        this.price = price;
    }
}

/// <summary>A face of the catalogue: its picture and its price.</summary>
public class FaceBase
{
    public string? spr;
    public int price;

    public FaceBase() { }
    public FaceBase(string spr, int price)
    {
        this.spr = spr;
        this.price = price;
    }
}

public class ThemeData : IXmlRecord
{
    public int themeUsing;
    public List<int> owneds = new();

    public void WriteXml(RecordXml w)
    {
        w.Int("themeUsing", themeUsing);
        w.Ints("owneds", owneds);
    }
}

public class FaceData : IXmlRecord
{
    public int faceUsing;
    public List<int> owneds = new();

    public void WriteXml(RecordXml w)
    {
        w.Int("faceUsing", faceUsing);
        w.Ints("owneds", owneds);
    }
}
