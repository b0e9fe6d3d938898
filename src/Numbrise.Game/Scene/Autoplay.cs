using System.Numerics;
using System.Text.Json;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Scene;

/// <summary>
/// A simple player: whenever the shooter would accept a shot, it presses over the column whose landing
/// spot merges best, else the one that lands highest. Its presses go through the real input path.
/// </summary>
public sealed class Autoplay : Component
{
    public int Shots { get; private set; }
    /// <summary>Shoot with the number keys instead of the pointer, as a keyboard player does.</summary>
    public bool byKeys;
    public int Merges { get; private set; }
    public int HighestValue { get; private set; }
    /// <summary>Objects the pool has made, and the last frame on which that number grew.</summary>
    public int PoolSize { get; private set; }
    public long PoolLastGrewAt { get; private set; }

    /// <summary>The frame of every shot the panel fired and of every merge, in order: when their sounds start.</summary>
    public List<long> ShotFrames { get; } = new(16384);
    public List<long> MergeFrames { get; } = new(16384);

    private Eventon<BlockState>.Delegate? _onBlockState;
    private Eventon<PanetEvent>.Delegate? _onShot;
    private int _pressFrame = -10;

    protected override void OnEnable()
    {
        _onBlockState ??= s =>
        {
            if (s != BlockState.Merging) return;
            Merges++;
            MergeFrames.Add(Scene.Time.FrameCount);
        };
        _onShot ??= e => { if (e.isShoot) ShotFrames.Add(Scene.Time.FrameCount); };
        Eventon<BlockState>.EventStatic += _onBlockState;
        Eventon<PanetEvent>.EventStatic += _onShot;
    }

    protected override void OnDisable()
    {
        Eventon<BlockState>.EventStatic -= _onBlockState;
        Eventon<PanetEvent>.EventStatic -= _onShot;
    }

    protected override void OnUpdate()
    {
        TrackHighest();
        var game = Singleton<GameManager>.Instance;
        var panet = Singleton<Panet>.Instance;
        var model = Singleton<Model>.Instance;
        if (game == null || panet == null || model?.GetModel() == null) return;
        if (game.GetGameState() != GameState.Play || !panet.CanShoot) return;
        // A frozen game has a hint or the pause screen up: the screens' buttons come first.
        if (Scene.Time.TimeScale == 0 && game.basicData.isShoot) return;
        // One press in flight at a time: the shot lands on the next frame.
        if (Scene.Time.FrameCount - _pressFrame < 2) return;
        var column = Choose(panet, model.GetModel()!.value);
        if (column == null) return;
        if (byKeys)
        {
            var index = panet.canons.IndexOf(column);
            if (index is < 0 or >= 8) return;
            Scene.Input.Enqueue(InputEvent.Press(Key.Digit1 + index));
            Scene.Input.Enqueue(InputEvent.Release(Key.Digit1 + index));
            _pressFrame = (int)Scene.Time.FrameCount;
            Shots++;
            return;
        }
        var world = column.Transform.Position2 + new Vector2(0, 300);
        var screen = Scene.MainCamera?.WorldToScreenPoint(world) ?? world + InputState.ScreenSize / 2;
        Scene.Input.Enqueue(InputEvent.Down(screen.X, screen.Y));
        Scene.Input.Enqueue(InputEvent.Up(screen.X, screen.Y));
        _pressFrame = (int)Scene.Time.FrameCount;
        Shots++;
    }

    private void TrackHighest()
    {
        var container = Singleton<Container>.Instance;
        if (container == null || Scene.Time.FrameCount % 30 != 0) return;
        if (ObjectsManager.Instance is { } pool && pool.objs.Count != PoolSize)
        {
            if (pool.objs.Count > PoolSize) PoolLastGrewAt = Scene.Time.FrameCount;
            PoolSize = pool.objs.Count;
        }
        Highest(container.Transform);
        if (container.metalContainer != null) Highest(container.metalContainer);
    }

    private void Highest(Transform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var b = parent.GetChild(i).Owner.GetComponent<Block>();
            if (b != null && b.value > HighestValue) HighestValue = b.value;
        }
    }

    private Canon? Choose(Panet panet, int ready)
    {
        Canon? best = null;
        var bestScore = float.MinValue;
        foreach (var c in panet.canons)
        {
            if (c.GetState() == CanonState.Clamp) continue;
            var s = Rate(c, ready);
            if (s > bestScore) { bestScore = s; best = c; }
        }
        return best;
    }

    // Quest items finish levels and bombs lose them: merging those comes first.
    private static float Bonus(Block b) => b.power switch
    {
        ObjectKind.QuestPower => 60,
        ObjectKind.BombPower => 40,
        _ => 0,
    };

    // Where would a shot from this column stop, and what would it touch there?
    private float Rate(Canon canon, int ready)
    {
        var physics = Scene.Physics;
        var x = canon.Transform.Position.X;
        var y = canon.Transform.Position.Y;
        Block? above = null;
        for (var step = 1; step < 30; step++)
        {
            var hit = physics.OverlapCircle(new Vector2(x, y + step * FieldLayout.Cell), 1f, 1 << Templates.BlockLayer);
            var b = hit?.GameObject.GetComponent<Block>();
            if (b != null && b.IsImage()) { above = b; break; }
        }
        if (above == null) return -1000;
        var landY = above.Transform.Position.Y - FieldLayout.Cell;
        // Out of sight is out of play: a shot up an open column only feeds a tower above the screen.
        if (landY > InputState.ScreenSize.Y / 2) return -500;
        var score = (landY - FieldLayout.PanelTop) / FieldLayout.Cell;
        if (above.value == ready) score += 20 + Bonus(above);
        for (var side = -1; side <= 1; side += 2)
        {
            var b = physics.OverlapCircle(new Vector2(x + side * FieldLayout.Cell, landY), 1f, 1 << Templates.BlockLayer)?.GameObject.GetComponent<Block>();
            if (b != null && b.value == ready && b.state == BlockState.Staying) score += 12 + Bonus(b);
        }
        if (landY - FieldLayout.PanelTop < FieldLayout.Cell * 1.5f) score -= 40; // about to lose
        return score;
    }
}

/// <summary>What an autoplay run did, written as JSON by --report.</summary>
public sealed class AutoplayReport
{
    public long frames { get; set; }
    public ulong seed { get; set; }
    public int shots { get; set; }
    public int merges { get; set; }
    public int highestValue { get; set; }
    /// <summary>The most merges one shot set off (a combo of that many).</summary>
    public int longestCombo { get; set; }
    public int poolObjects { get; set; }
    public long poolLastGrewAtFrame { get; set; }
    public int levelsWon { get; set; }
    public int levelsLost { get; set; }
    /// <summary>Levels the bot gave up on (still in play after its patience ran out): each one could not be ended by play.</summary>
    public int giveUps { get; set; }
    /// <summary>Endless games left after the bot's patience (Endless ends only by a loss, so a long one is not stuck).</summary>
    public int endlessLeft { get; set; }
    public int purchases { get; set; }
    public int facesOwned { get; set; }
    public int themesOwned { get; set; }
    public List<LevelResult> levels { get; set; } = new();
    public Dictionary<string, int> powersCollected { get; set; } = new();
    public int rewardedViews { get; set; }
    public int endlessGames { get; set; }
    public int exchanges { get; set; }
    public bool endlessUnlocked { get; set; }
    public int endlessBest { get; set; }
    /// <summary>Objects the pool made, by kind: which kind a growing pool grows in.</summary>
    public Dictionary<string, int> poolByKind { get; set; } = new();
    public int checkInDay { get; set; }
    public int checkInCollections { get; set; }
    public int spins { get; set; }
    public int freeGifts { get; set; }
    public int adRewardsPaid { get; set; }
    public FrameTimes frameTime { get; set; } = new();
    /// <summary>The frames on which the panel fired and on which blocks merged (each starts its sound).</summary>
    public List<long> shotFrames { get; set; } = new();
    public List<long> mergeFrames { get; set; } = new();
    /// <summary>A window run's clock: for each game frame, the machine's monotonic time in ms when its step ended.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public double[]? frameClockMs { get; set; }

    public sealed class LevelResult
    {
        public int level { get; set; }
        public int score { get; set; }
        /// <summary>"won", "lost", or "revived": lost, then carried on by a revive (the game's next entry ends it).</summary>
        public string outcome { get; set; } = "";
        /// <summary>Seconds of game time from the start of the game to this end.</summary>
        public float seconds { get; set; }
        public string mode { get; set; } = "classic";
        /// <summary>What lost it: "bomb" or "panel" (a block settled on the panel); empty for a win.</summary>
        public string cause { get; set; } = "";
    }

    public sealed class FrameTimes
    {
        public double meanMicroseconds { get; set; }
        public double p99Microseconds { get; set; }
        public double maxMicroseconds { get; set; }
    }

    public static AutoplayReport From(Engine.Scene scene, Autoplay bot, ILevelResults play, PowerManager? powers, IReadOnlyList<double> stepMicros)
    {
        var r = new AutoplayReport
        {
            frames = scene.Time.FrameCount,
            seed = scene.Seed,
            shots = bot.Shots,
            merges = bot.Merges,
            highestValue = bot.HighestValue,
            longestCombo = scene.FindObjectOfType<Shooter.ComboFeed>()?.longest ?? 0,
            poolObjects = bot.PoolSize,
            poolLastGrewAtFrame = bot.PoolLastGrewAt,
            levelsWon = play.Wins,
            levelsLost = play.Losses,
            giveUps = play.GiveUps,
            purchases = (play as ScreenPilot)?.Purchases ?? 0,
            facesOwned = Cosmetics.FacesManager.Instance?.faceData.owneds.Count ?? 0,
            themesOwned = Cosmetics.ThemeManager.Instance?.themeData.owneds.Count ?? 0,
        };
        if (play is ScreenPilot pilot)
        {
            r.rewardedViews = pilot.RewardedViews;
            r.endlessLeft = pilot.EndlessLeft;
            r.endlessGames = pilot.EndlessGames;
            r.exchanges = pilot.Exchanges;
        }
        r.shotFrames.AddRange(bot.ShotFrames);
        r.mergeFrames.AddRange(bot.MergeFrames);
        r.endlessUnlocked = Economy.PurchasingManager.Instance?.GetModeData().isUnlock == true;
        r.endlessBest = Core.Singleton<EndlessBestManager>.Instance?.GetBest() ?? 0;
        if (ObjectsManager.Instance is { } pool)
            foreach (var kind in Enum.GetValues<ObjectKind>())
                if (pool.CountOf(kind) > 0) r.poolByKind[kind.ToString()] = pool.CountOf(kind);
        if (Economy.CheckInManager.Instance is { } checkIn)
        {
            r.checkInDay = checkIn.GetCheckInData().day;
            r.checkInCollections = checkIn.Collections;
        }
        r.spins = Economy.FortunesManager.Instance?.Spins ?? 0;
        r.freeGifts = UI.BtnFreeReward.Given;
        r.adRewardsPaid = Economy.AdRewardManager.Instance?.Paid ?? 0;
        foreach (var end in play.Results)
            r.levels.Add(new LevelResult
            {
                level = end.Level, score = end.Score, outcome = end.Won ? "won" : end.Revived ? "revived" : "lost",
                seconds = MathF.Round(end.Seconds, 1), mode = end.Endless ? "endless" : "classic",
                cause = end.Won ? "" : end.Bomb ? "bomb" : "panel",
            });
        if (powers != null)
            foreach (var kind in Enum.GetValues<ObjectKind>())
                if (kind.ToString().EndsWith("Power", StringComparison.Ordinal) && powers.GetReleased(kind) > 0)
                    r.powersCollected[kind.ToString()] = powers.GetReleased(kind);
        if (stepMicros.Count > 0)
        {
            // A plain array sort: an hour holds 216000 steps, and the ordered query sorts through an index map.
            var sorted = new double[stepMicros.Count];
            for (var i = 0; i < sorted.Length; i++) sorted[i] = stepMicros[i];
            Array.Sort(sorted);
            r.frameTime.meanMicroseconds = Math.Round(sorted.Average(), 1);
            r.frameTime.p99Microseconds = Math.Round(sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)], 1);
            r.frameTime.maxMicroseconds = Math.Round(sorted[^1], 1);
        }
        return r;
    }

    // Written by a serializer made at build time: the reflection one spends a good part of a
    // short run's wall time getting ready.
    public string ToJson() => JsonSerializer.Serialize(this, AutoplayReportJson.Default.AutoplayReport);
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(AutoplayReport))]
internal sealed partial class AutoplayReportJson : System.Text.Json.Serialization.JsonSerializerContext;
