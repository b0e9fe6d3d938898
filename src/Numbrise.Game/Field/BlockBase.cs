/*
 * Mutable data holders without behaviour: BlockBase pairs a number with four colours, and
 * BlockModel groups picture references that may each be null.
 */
using Numbrise.Engine;

namespace Numbrise.Game.Field;

/// <summary>One catalogue entry: a value and its colours.</summary>
public class BlockBase
{
    public int value;
    public Color blockColor;
    public Color blendColor;
    public Color blockAlphaColor;
    public Color blendAlphaColor;

    /// <summary>
    /// Leaves value at 0 and the colours at their defaults; C# supplies no implicit parameterless
    /// constructor once the one below exists.
    /// </summary>
    public BlockBase() { }

    public BlockBase(int value, Color blockColor, Color blendColor, Color blockAlphaColor, Color blendAlphaColor)
    {
        this.value = value;
        this.blockColor = blockColor;
        this.blendColor = blendColor;
        this.blockAlphaColor = blockAlphaColor;
        this.blendAlphaColor = blendAlphaColor;
    }
}

/// <summary>The picture of one previewed block.</summary>
public class BlockModel
{
    public Image? imgBlock;
    public Image? imgBlend;
    public Image? imgFace;
    public Image? imgBoder;
    public Text? txtValue;
    public Transform? powerContainer;
}
