using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

/// <summary>The real play scene, headless, with helpers to lay out a field and shoot into it.</summary>
public sealed class PlayFixture : IDisposable
{
    public readonly GameFixture Game;
    public readonly PlayRefs Refs;
    public readonly List<GameState> States = new();
    private readonly Eventon<GameState>.Delegate _record;

    public PlayFixture(ulong seed = 7, bool lessonsPassed = true)
    {
        Game = new GameFixture(seed);
        Refs = PlayScene.Load(Game.Scene);
        _record = s => States.Add(s);
        Eventon<GameState>.EventStatic += _record;
        Game.Host.Step(); // scene start: managers load their records
        if (lessonsPassed)
        {
            Refs.Game.basicData.isShoot = true;
            Refs.Game.basicData.isMerge = true;
        }
    }

    public Engine.Scene Scene => Game.Scene;
    public HeadlessHost Host => Game.Host;

    /// <summary>Rows of 8 cells, top row first, as a layout file holds them.</summary>
    public static int[] Rows(params int[][] rows)
    {
        var cells = new int[FieldLayout.Columns * FieldLayout.LayoutRows];
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < FieldLayout.Columns; c++) cells[r * FieldLayout.Columns + c] = rows[r][c];
        return cells;
    }

    /// <summary>Starts a Classic level on the given layout, without random merge powers unless asked.</summary>
    public void Start(int[] layout, bool randomPowers = false)
    {
        Refs.Container.UseLayout(Refs.Levels.GetSequence(), layout);
        if (!randomPowers) Refs.Powers.powerMinRate = 101;
        Refs.Model.DesignBase();
        Refs.Powers.SetPower();
        Eventon<GameState>.Trigger(GameState.Play);
        Host.Step(3); // the grid places the map and switches off
    }

    /// <summary>Shoots a block of the value from column <paramref name="column"/> and steps until it settles.</summary>
    public void Shoot(int column, int value, int maxFrames = 120)
    {
        Refs.Model.readyBase = Refs.Blocks.BaseFor(value);
        Refs.Panet.time = 0;
        Eventon<TouchEvent>.Trigger(new TouchEvent { position = new Vector2(FieldLayout.ColumnX(column), 0) });
        // A blocked block frees the panel every frame, so wait for the field itself to come to rest.
        Host.StepUntil(() => !Refs.Panet.isShooted && !AnyMoving(), maxFrames);
        Host.Step();
    }

    /// <summary>Visible blocks of a value anywhere on the field.</summary>
    public int Count(int value)
    {
        var n = 0;
        foreach (var parent in new[] { Refs.Container.Transform, Refs.Container.metalContainer! })
            for (var i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).Owner.GetComponent<Block>() is { } b && b.IsImage() && b.value == value && b.IsActiveAndEnabled) n++;
        return n;
    }

    private bool AnyMoving()
    {
        foreach (var parent in new[] { Refs.Container.Transform, Refs.Container.metalContainer! })
            for (var i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).Owner.GetComponent<Block>() is { state: BlockState.Moving, power: not ObjectKind.BlockPower }) return true;
        return false;
    }

    /// <summary>The visible block nearest a grid cell of the layout (row 0 under the frame), or null.</summary>
    public Block? At(int column, int layoutRow)
    {
        var frameRows = FieldLayout.Metals / FieldLayout.Columns;
        var map = Refs.Container.metalContainer!;
        var rowY = (FieldLayout.GridRows - 1) * FieldLayout.Cell / 2 - (frameRows + layoutRow) * FieldLayout.Cell;
        var world = map.TransformPoint(new Vector3(FieldLayout.ColumnX(column), rowY, 0));
        var hit = Scene.Physics.OverlapCircle(new Vector2(world.X, world.Y), 1f, 1 << Templates.BlockLayer);
        return hit?.GameObject.GetComponent<Block>();
    }

    public int ValueAt(int column, int layoutRow) => At(column, layoutRow)?.value ?? -1;

    /// <summary>The layout rows as values (-1 for an empty cell), for assertion messages.</summary>
    public string Dump(int fromRow = -1)
    {
        var sb = new System.Text.StringBuilder();
        for (var r = fromRow; r < FieldLayout.LayoutRows; r++)
        {
            for (var c = 0; c < FieldLayout.Columns; c++) sb.Append(ValueAt(c, r).ToString().PadLeft(5));
            sb.AppendLine();
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        Eventon<GameState>.EventStatic -= _record;
        Game.Dispose();
    }
}
