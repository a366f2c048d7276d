/*
 * Exercises the static helpers for item names, stat-change texts, bit flags, shuffling, colour
 * parsing and scene lookup. Most tests call a helper directly and compare its return value or the
 * text it appended to a StringBuilder. Where a helper needs texts, item rows or random numbers,
 * the test first registers a small nested implementation in GameEngine.Current.Services. Both
 * classes create a HeadlessHost per test and dispose it afterwards, so registrations and scene
 * objects belong to one test.
 */
using System.Text;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Tests.Data;

// The helpers read the engine's services: each test registers its stand-ins in an engine of its own.
public sealed class HelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the host exists before the
    /// test body runs and is disposed after it. The bodies here go through GameEngine.Current and
    /// do not touch the field.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the term itself in angle brackets, so an expected string shows exactly which term
    /// the helper asked for, without any language file.
    /// </summary>
    private sealed class Bracketed : ITermTexts
    {
        public string Get(string term) => "<" + term + ">";
    }

    /// <summary>
    /// Notes the bounds of each draw before passing it on to a seeded Random, so a test can check
    /// both the outcome and the ranges that were asked for.
    /// </summary>
    private sealed class Draws(Random random, List<(int, int)> draws) : IRandomRange
    {
        public int Range(int minInclusive, int maxExclusive)
        {
            draws.Add((minInclusive, maxExclusive));
            return random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>
    /// Matches on id and type together and gives null when no row fits; the tests for unknown items
    /// rely on that null.
    /// </summary>
    private sealed class Items(params ItemBaseObscured[] rows) : IItemTableLookup
    {
        public ItemBaseObscured? GetItemBaseByItemId(long itemId, EItemType type) =>
            rows.FirstOrDefault(r => r.ItemId == itemId && r.ItemType == (long)type);
    }

    /// <summary>
    /// Rarities 0 to 4 have a colour each; 5 and -1 lie just outside either end and must fall back
    /// to white.
    /// </summary>
    [Theory]
    [InlineData(0, "#aaab9d")]
    [InlineData(1, "#007aff")]
    [InlineData(2, "#047e1e")]
    [InlineData(3, "#fefe02")]
    [InlineData(4, "#fb4a0a")]
    [InlineData(5, "white")]
    [InlineData(-1, "white")]
    public void Rarity_colours(int rarity, string colour) => Assert.Equal(colour, ItemNameHelper.GetItemColor(rarity));

    /// <summary>
    /// A sword's name term is the enum name of its sprite type, while a pet's comes from its
    /// character type and ignores its sprite. The full name adds the rarity colour and the rarity
    /// term: rarity 3 gives #fefe02 and ItemRarity3.
    /// </summary>
    [Fact]
    public void Item_names_come_from_the_sprite_and_pet_kind_terms()
    {
        var services = GameEngine.Current.Services;
        services.Register<ITermTexts>(new Bracketed());
        var sword = new ItemBaseObscured { ItemId = 1, ItemType = 0, Rarity = 3, SkinSpriteType = (long)EItemSkinType.Actor_Ro_Weapon_1 };
        var pet = new ItemBaseObscured { ItemId = 100000, ItemType = 2, CharacterType = (long)ECharacterType.FlyPig_Orange, SkinSpriteType = 200000 };
        Assert.Equal("<Actor_Ro_Weapon_1>", ItemNameHelper.GetItemName(sword));
        Assert.Equal("<FlyPig_Orange>", ItemNameHelper.GetPetName(pet));
        Assert.Equal("<color=#fefe02><Actor_Ro_Weapon_1>[<ItemRarity3>]</color>", ItemNameHelper.GetItemFullName(sword));

        // An instance carries only id and type, so its name needs the row from this lookup. Type 1
        // with the same id has no row and gives an empty text.
        services.Register<IItemTableLookup>(new Items(sword));
        Assert.Equal(ItemNameHelper.GetItemFullName(sword), ItemNameHelper.GetItemFullName(new ItemInstance { ItemId = 1, ItemType = 0 }));
        Assert.Equal("", ItemNameHelper.GetItemFullName(new ItemInstance { ItemId = 1, ItemType = 1 }));
        Assert.Equal("", ItemNameHelper.GetItemFullName(new ItemInstanceObscured()));
        // The instance that resolved a moment ago must now give an empty text: a missing lookup
        // service is tolerated, not thrown on.
        services.Remove<IItemTableLookup>();
        Assert.Equal("", ItemNameHelper.GetItemFullName(new ItemInstance { ItemId = 1, ItemType = 0 }));
    }

    /// <summary>
    /// The change is cur minus prev, shown in percent: 0.25 - 0.10 gives +15%, and 1.0123 - 1 gives
    /// +1.23%. A rise is red, a fall takes #18A9E5FF, and equal values give a grey "--" with no
    /// number.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0.25f, "0.#", "<color=red>+15%")]
    [InlineData(0.25f, 0.25f, "0.#", "<color=#8C8C8CFF>--")]
    [InlineData(0.25f, 0.10f, "0.##", "<color=#18A9E5FF>-15%")]
    [InlineData(1f, 1.0123f, "0.##", "<color=red>+1.23%")]
    public void Fractional_stat_changes(float prev, float cur, string format, string expected)
    {
        var sb = new StringBuilder();
        ItemNameHelper.FormColorStr(sb, prev, cur, format);
        Assert.Equal(expected, sb.ToString());
        // The helpers append, so without clearing, the second text would follow the first.
        sb.Clear();
        ItemNameHelper.FormPetColorStr(sb, prev, cur, format);
        Assert.Equal(expected, sb.ToString());
    }

    /// <summary>
    /// Whole amounts show the plain difference through the big-number units: 1630 - 500 = 1130
    /// reads +1.13a, while 12 stays below a thousand and has no unit.
    /// </summary>
    [Theory]
    [InlineData(500L, 500L, "<color=#8C8C8CFF>--")]
    [InlineData(1500L, 500L, "<color=#18A9E5FF>-1a")]
    [InlineData(500L, 1630L, "<color=red>+1.13a")]
    [InlineData(0L, 12L, "<color=red>+12")]
    public void Whole_amount_changes(long prev, long cur, string expected)
    {
        // The leading "x" must survive, which shows that the helper appends and does not
        // overwrite.
        var sb = new StringBuilder("x");
        ItemNameHelper.FormColorStr(sb, prev, cur);
        Assert.Equal("x" + expected, sb.ToString());
    }

    /// <summary>
    /// C# masks an int shift count to its low five bits, so 33 tests bit 1 and -1 tests bit 31, the
    /// sign bit that int.MinValue has set.
    /// </summary>
    [Theory]
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 33, true)]  // positions are taken modulo 32
    [InlineData(0b10, 0, false)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)]
    public void Bit_tests(int bits, int pos, bool set) => Assert.Equal(set, BitHelper.IsBitSet(bits, pos));

    /// <summary>
    /// Position 34 wraps to 2, which is already set in 0b101, so setting it changes nothing.
    /// Setting bit 31 of zero gives the negative int.MinValue.
    /// </summary>
    [Fact]
    public void Setting_and_clearing_bits()
    {
        Assert.Equal(0b101, BitHelper.SetBit(0b001, 2));
        Assert.Equal(0b101, BitHelper.SetBit(0b101, 34));
        Assert.Equal(0b001, BitHelper.UnSetBit(0b101, 2));
        Assert.Equal(int.MinValue, BitHelper.SetBit(0, 31));
    }

    /// <summary>
    /// Each step swaps the last open index with a strictly lower one, so no element can stay where
    /// it began. With two elements the only draw is (0, 1), which must yield 0, and the pair is
    /// always swapped.
    /// </summary>
    [Fact]
    public void Shuffle_is_a_cyclic_permutation_drawn_from_the_given_range()
    {
        var draws = new List<(int, int)>();
        GameEngine.Current.Services.Register<IRandomRange>(new Draws(new Random(7), draws));
        for (var run = 0; run < 50; run++)
        {
            var list = Enumerable.Range(0, 6).ToList();
            UnitHelper.Shuffle(list);
            // The sorted list shows that nothing was lost or doubled. Values start equal to their
            // index, so list[i] differing from i means that the element moved.
            Assert.Equal(Enumerable.Range(0, 6), list.Order());
            Assert.All(Enumerable.Range(0, 6), i => Assert.NotEqual(i, list[i]));
        }
        // These are the draws of the first run only. The upper bound is exclusive: for index 5 the
        // draw covers 0 to 4 and leaves out 5 itself.
        Assert.Equal([(0, 5), (0, 4), (0, 3), (0, 2), (0, 1)], draws.Take(5));

        var two = new List<string> { "a", "b" };
        UnitHelper.Shuffle(two);
        Assert.Equal(["b", "a"], two);
        // Lists of one and zero elements have nothing to swap and must pass through without an
        // exception.
        var one = new List<string> { "a" };
        UnitHelper.Shuffle(one);
        Assert.Equal(["a"], one);
        UnitHelper.Shuffle(new List<int>());
    }

    /// <summary>
    /// Two hex digits per channel in the order red, green, blue, alpha: FF1A00FF reads FF = 255, 1A
    /// = 26, 00 = 0, FF = 255.
    /// </summary>
    [Theory]
    [InlineData("FF1A00FF", 255, 26, 0, 255)]
    [InlineData("BE27FFFF", 190, 39, 255, 255)]
    [InlineData("646464FF", 100, 100, 100, 255)]
    [InlineData("00000000", 0, 0, 0, 0)]
    public void Colours_from_eight_hex_digits(string hex, int r, int g, int b, int a)
    {
        var c = UnitHelper.HexToColor(hex);
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }

    /// <summary>
    /// Six digits, a leading hash, a non-hex digit, an empty text and null are all refused.
    /// </summary>
    [Theory]
    [InlineData("FF1A00")]
    [InlineData("#FF1A00FF")]
    [InlineData("FF1A00FG")]
    [InlineData("")]
    [InlineData(null)]
    public void Colours_need_all_eight_digits(string? hex)
    {
        Assert.False(UnitHelper.TryHexToColor(hex, out _));
        // The form without a result flag answers bad input with white. Null is tried only on the
        // Try form.
        if (hex is not null) Assert.Equal(Color.White, UnitHelper.HexToColor(hex));
    }

    [Fact]
    public void Health_bar_colours_and_layout_constants()
    {
        Assert.Equal(UnitHelper.HexToColor("FF1A00FF"), ConstantVars.PlayerHpBarColor);
        Assert.Equal(UnitHelper.HexToColor("BE27FFFF"), ConstantVars.EnemyHpBarColor);
        Assert.Equal(new System.Numerics.Vector3(10000, 0, 10000), ConstantVars.ObjectReturnVector);
        Assert.Equal(-0.9320508f, ConstantVars.NegTanSixty);
    }
}

public sealed class SceneObjectHelperTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The search goes depth first: deep sits one level lower than sibling but under an earlier
    /// child, so it is found first. A breadth-first search would return sibling.
    /// </summary>
    [Fact]
    public void Finds_the_first_match_in_hierarchy_order_including_the_root()
    {
        var root = new SceneObject("Unit");
        var canvas = new SceneObject("EntityCanvas", root);
        var deep = new SceneObject("Fx_Stats_Stun", canvas);
        var sibling = new SceneObject("Fx_Stats_Stun", root);
        host.RunFrame();

        Assert.Same(root, SceneObjectHelper.FindInChildren(root, "Unit", false));
        Assert.Same(deep, SceneObjectHelper.FindInChildren(root, "Fx_Stats_Stun", false));
        Assert.Same(deep, GameObjectHelper.FindInChildren(root, "Fx_Stats_Stun", false));
        // Names match by exact case, and a miss gives null even when inactive objects are
        // included.
        Assert.Null(SceneObjectHelper.FindInChildren(root, "fx_stats_stun", false));
        Assert.Null(SceneObjectHelper.FindInChildren(root, "Missing", true));

        // Switching off the canvas also hides deep beneath it, so the search skips to sibling
        // unless the last argument asks for inactive objects. The starting object gets no
        // exception: an inactive root is not found either.
        canvas.SetActive(false);
        Assert.Same(sibling, SceneObjectHelper.FindInChildren(root, "Fx_Stats_Stun", false));
        Assert.Same(deep, SceneObjectHelper.FindInChildren(root, "Fx_Stats_Stun", true));
        Assert.Null(SceneObjectHelper.FindInChildren(canvas, "EntityCanvas", false));
        Assert.Same(canvas, SceneObjectHelper.FindInChildren(canvas, "EntityCanvas", true));
    }

    /// <summary>
    /// No IRandomRange is registered here, so Shuffle must draw from GameRandom; the same seed then
    /// has to give the same order twice.
    /// </summary>
    [Fact]
    public void Shuffle_draws_from_the_engine_random_by_default()
    {
        GameRandom.Seed(11);
        var first = Enumerable.Range(0, 8).ToList();
        UnitHelper.Shuffle(first);
        GameRandom.Seed(11);
        var second = Enumerable.Range(0, 8).ToList();
        UnitHelper.Shuffle(second);
        Assert.Equal(first, second);
    }
}
