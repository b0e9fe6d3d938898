/*
 * Names the states and kinds shared across the game, with explicit numbers. Where an enum has None
 * it is 0, so an unset field means nothing chosen; the others default to a real value, such as
 * Coin for Reward.
 */
namespace Numbrise.Game.Core;

// Value names are also written into saved XML records: never rename them.

public enum GameState { None = 0, Play = 1, Win = 2, Next = 3, Revive = 4, Lose = 5, Over = 6, Clean = 7 }

public enum GameMode { None = 0, Classic = 1, Endless = 2 }

public enum ContainerState { None = 0, PushUp = 1, Frozen = 2, FastDrop = 3, Returning = 4, Returned = 5 }

public enum BlockState { None = 0, Moving = 1, Staying = 2, Merging = 3, Downing = 4, Clean = 5 }

public enum CanonState { None = 0, Clamp = 1 }

/// <summary>
/// Keep the values running from 0 without gaps: ObjectsManager sizes an array by the number of
/// kinds and indexes it by value. The 31 kinds fill 0 to 30, and a kind numbered 40 would fall
/// outside it.
/// </summary>
public enum ObjectKind
{
    None = 0, Metal = 1, Block = 2, Canon = 3, VfxSlam = 4, ItemBlock = 5, ItemTheme = 6, FxRevive = 7,
    CoinPower = 8, BombPower = 9, FrozenPower = 10, FxCoin = 11, FxBomb = 12, FxFrozen = 13, FastPower = 14,
    FxFast = 15, BlockPower = 16, HeartPower = 17, FxDirty = 18, FxLeaf = 19, FxCollectedCoin = 20,
    FxCollectedHeart = 21, QuestPower = 22, FxQuest = 23, MagicPower = 24, FxMagic = 25, MaskPower = 26,
    FxMask = 27, FxBlast = 28, FxPush = 29, FxPayQuest = 30,
}

public enum SkillKind { None = 0, Pushup = 1, Magic = 2 }

public enum ItemKind { None = 0, Heart = 1, Pushup = 2, Magic = 3 }

public enum ItemBlockState { None = 0, Select = 1, Clean = 2 }

public enum ItemThemeState { None = 0, Select = 1, Clean = 2 }

/// <summary>
/// All is a separate value, not a combination of bits, so code has to test for it by name.
/// </summary>
public enum AudioKind { Background = 0, Effect = 1, All = 2 }

public enum AdStates { None = 0, Show = 1, Finish = 2, Skipped = 3, Loaded = 4, Failed = 5 }

public enum Reward { Coin = 0, Leaf = 1 }

public enum CheckInKind { Normal = 0, Special = 1 }

public enum NativeKind { Banner = 0, Panel = 1, Full = 2, Dynamic = 3 }

public enum ComboState { Ready = 0, Combo = 1 }
