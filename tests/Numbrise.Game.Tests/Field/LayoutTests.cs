/*
 * Checks the level layouts and the powers and masks laid over them. The first test parses each
 * layout through CsvPath without loading the play scene; the other two load it through PlayFixture
 * and read the tables of its power and mask managers. Tables are matched by index: base i belongs
 * to layout i of its PowerConfig list, and mask set i to hard base i.
 */
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

public class LayoutTests
{
    public static IEnumerable<object[]> AllLayouts() =>
        PowerConfig.Begin.Concat(PowerConfig.Hard).Concat(PowerConfig.Dynamic).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllLayouts))]
    public void Every_layout_fills_the_grid_with_known_values_and_starts_at_rest(int number)
    {
        using var f = new GameFixture();
        var pieces = CsvPath.Load("metal" + number);
        // A full grid also makes k - Columns below the cell directly above k: with 8 columns, cell
        // 10 sits under cell 2.
        Assert.Equal(FieldLayout.Columns * FieldLayout.LayoutRows, pieces.Count);
        var values = pieces.Select(int.Parse).ToArray();
        // 0 is an empty cell and 1 is metal, so both are allowed beside the catalogue's values.
        var allowed = Catalogue.Entries.Select(e => e.Value).Append(0).Append(1).ToHashSet();
        Assert.All(values, v => Assert.Contains(v, allowed));
        // A numbered block under an empty cell would rise as soon as the level starts.
        for (var k = FieldLayout.Columns; k < values.Length; k++)
            Assert.False(values[k] > 1 && values[k - FieldLayout.Columns] == 0, $"cell {k} of metal{number} floats");
    }

    [Fact]
    public void Every_power_form_and_mask_names_a_numbered_block_of_its_layout()
    {
        using var f = new PlayFixture();
        var p = f.Refs.Powers;
        void Check(int[] layouts, PowerBase[] bases)
        {
            // Lengths are compared first, because the loop indexes both arrays with i and a
            // surplus base would go unchecked.
            Assert.Equal(layouts.Length, bases.Length);
            for (var i = 0; i < layouts.Length; i++)
            {
                var cells = f.Refs.Container.Layout(layouts[i]);
                // A slot is an index into the layout's cells; a value above 1 rules out empty
                // cells and metal.
                foreach (var form in bases[i].forms) Assert.True(cells[form.slot] > 1, $"metal{layouts[i]} slot {form.slot}");
            }
        }
        Check(PowerConfig.Begin, p.beginBases);
        Check(PowerConfig.Hard, p.hardBases);
        Check(PowerConfig.Dynamic, p.dynamicBases);
        Assert.Empty(p.beginBases[0].forms); // the first level has no quest
        Assert.Contains(p.beginBases, b => b.forms.Any(x => x.power == ObjectKind.QuestPower));
        Assert.All(f.Refs.Masks.masks.Zip(p.hardBases), pair => Assert.All(pair.First.slots, s => Assert.Contains(pair.Second.forms, x => x.slot == s)));
    }

    [Fact]
    public void Masks_shuffle_the_hidden_powers_but_keep_the_same_set()
    {
        using var f = new PlayFixture(seed: 11);
        // Level 50 at sequence 0 plays the first hard layout, whose base and masks are read at
        // index 0 below.
        f.Refs.Levels.levelData.level = 50;
        f.Refs.Levels.levelData.mapSequence = 0;
        f.Refs.Levels.Save(); // each new game reloads the record
        var maskSlots = f.Refs.Masks.masks[0].slots;
        // Ordered by slot, the list is one arrangement; sorted by kind, it is the set that must
        // survive the shuffle.
        List<ObjectKind> Hidden() => f.Refs.Powers.hardBases[0].forms.Where(x => maskSlots.Contains(x.slot)).OrderBy(x => x.slot).Select(x => x.power).ToList();
        var original = Hidden().OrderBy(k => k).ToList();
        Assert.True(original.Distinct().Count() > 1, "the test needs two different hidden powers");
        var arrangements = new HashSet<string>();
        for (var game = 0; game < 12; game++)
        {
            f.Refs.Model.DesignBase();
            f.Refs.Powers.SetPower();
            Eventon<GameState>.Trigger(GameState.Play);
            f.Host.Step(2);
            Assert.Equal(original, Hidden().OrderBy(k => k).ToList());
            arrangements.Add(string.Join(",", Hidden()));
            // The masked blocks wear masks over the powers placed on them.
            var map = f.Refs.Container.metalContainer!;
            foreach (var slot in maskSlots)
            {
                // The frame's metal cells come first among the children, so layout slot s is child
                // Metals + s.
                var block = map.GetChild(FieldLayout.Metals + slot).Owner.GetComponent<Numbrise.Game.Field.Block>()!;
                Assert.True(block.isMask);
                Assert.NotEqual(ObjectKind.None, block.power);
            }
            Eventon<GameState>.Trigger(GameState.Clean);
            f.Host.Step(2);
        }
        Assert.True(arrangements.Count > 1);
    }
}
