using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;

namespace Numbrise.Game.UI;

/// <summary>A picture of a block on a screen (title rows, previews): drawn in the block palette in use, as on the field.</summary>
public sealed class BlockTint : Component
{
    public int value;
    public Image? image;

    protected override void OnEnable() => Paint();

    public void Paint()
    {
        var blocks = Singleton<BlockManager>.Instance;
        if (blocks == null || image == null) return;
        var c = blocks.GetBlockColor(value);
        if (c.A > 0) image.Color = c;
    }
}
