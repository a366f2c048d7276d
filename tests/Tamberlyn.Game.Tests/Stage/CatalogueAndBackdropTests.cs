/*
 * Checks two pieces of stage art: the lookups of the sprite catalogue and the drift of the
 * scrolling background layer. Catalogue tests either fill a SpritePoolManager with a few entries
 * through Build, to see what a present or absent key gives, or take the game's own from
 * SpritePoolManager.Create, to see that it is complete and that its names can be drawn. Backdrop
 * tests call PostMove themselves or let a camera rig move, then read the texture offset.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Stage;

public sealed class SpriteCatalogueTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs fill while the object is inactive, so the lists are assigned before SetActive(true)
    /// starts the component.
    /// </summary>
    private static SpritePoolManager Build(Action<SpritePoolManager> fill)
    {
        var obj = new SceneObject("Sprites");
        obj.SetActive(false);
        var pool = obj.AddComponent<SpritePoolManager>();
        fill(pool);
        obj.SetActive(true);
        return pool;
    }

    /// <summary>
    /// The index is the low 32 bits of the id, read as a signed number, modulo 20. 47 gives 7,
    /// which is w7 in a list of ten and out of range in a list of five. 0xFFFFFFFF reads as -1 and
    /// names no entry, and 2^32 + 3 loses its high half and gives 3. Item type 1 gets nothing for
    /// an id that works with type 0.
    /// </summary>
    [Theory]
    [InlineData(10, 47L, 0, "w7")]
    [InlineData(5, 47L, 0, null)]
    [InlineData(10, 47L, 1, null)]          // armour
    [InlineData(10, 0xFFFF_FFFFL, 0, null)] // the low half reads -1
    [InlineData(10, (1L << 32) + 3, 0, "w3")]
    public void The_weapon_sprite_is_picked_by_the_item_id_modulo_20(int listLength, long itemId, int itemType, string? expected)
    {
        var pool = Build(p => p.SkeletonWeaponList =
            [new SkeletonWeaponItem(ECharacterType.Actor_Wa, [.. Enumerable.Range(0, listLength).Select(i => "w" + i)])]);
        Assert.Equal(expected, pool.GetSkeletonWeaponSprite((int)ECharacterType.Actor_Wa, itemId, itemType));
        // The pool has weapons for Actor_Wa alone; another character gets null and does not borrow
        // them.
        Assert.Null(pool.GetSkeletonWeaponSprite((int)ECharacterType.Actor_Ro, itemId, 0));
    }

    [Fact]
    public void Lookups_without_an_entry_give_none_except_skills_which_must_exist()
    {
        var pool = Build(p =>
        {
            p.CharPortraitIcons = [new CharPortraitIcon(ECharacterType.Actor_Wa, "normal", "death")];
            p.SkillSprites = [new SkillSprite((ESkillIdType)1, "skill")];
        });
        Assert.Equal("normal", pool.GetCharPortrait((int)ECharacterType.Actor_Wa, true));
        Assert.Equal("death", pool.GetCharPortrait((int)ECharacterType.Actor_Wa, false));
        Assert.Null(pool.GetCharPortrait((int)ECharacterType.Actor_Ro, true));
        Assert.Null(pool.GetCharPortrait((int)ECharacterType.Actor_Ro, false));
        Assert.Null(pool.GetInvestmentSprite(3));
        Assert.Null(pool.GetQuestSprite(3));
        Assert.Null(pool.GetItemBoxIconSprite(3));
        Assert.Null(pool.GetItemIconSprite(3));
        Assert.Null(pool.GetDungeonIconSprite(3));
        Assert.Equal("skill", pool.GetActiveSkillSprite(1));
        Assert.Throws<KeyNotFoundException>(() => pool.GetActiveSkillSprite(2));
    }

    [Fact]
    public void The_game_catalogue_has_a_portrait_and_a_skill_sprite_for_every_value()
    {
        // The loops run over the enums themselves, so a new value without an entry fails here. For
        // a skill the lookup throws before NotEmpty is reached. The portrait asked for is the
        // death one, as the flag is false.
        var pool = SpritePoolManager.Create(new SceneObject("Root"));
        foreach (var type in Enum.GetValues<ECharacterType>()) Assert.NotNull(pool.GetCharPortrait((int)type, false));
        foreach (var skill in Enum.GetValues<ESkillIdType>()) Assert.NotEmpty(pool.GetActiveSkillSprite((int)skill));
    }

    [Fact]
    public void Every_sprite_the_game_catalogue_names_has_a_drawn_icon()
    {
        var pool = SpritePoolManager.Create(new SceneObject("Root"));
        // Three kinds of names come together: those stored in the catalogue's lists and fields,
        // those built from a prefix and an enum name such as Currency_, and fixed ones written out
        // here. A name built elsewhere from a new prefix has to be added by hand to be covered.
        IEnumerable<string> names =
        [
            .. pool.CharPortraitIcons.SelectMany(p => new[] { p.NormalSprite, p.DeathSprite }),
            .. pool.CharPortraitIcons.Select(p => "Model_" + p.CharacterType),
            .. pool.SkillSprites.Select(s => s.Sprite),
            .. pool.ItemIconList.Select(i => i.Sprite),
            .. pool.SkeletonWeaponList.SelectMany(w => w.WeaponSprites),
            .. pool.InvestmentSpriteList.Select(i => i.Sprite),
            .. pool.InvestmentGuildSpriteList.Select(i => i.Sprite),
            .. pool.QuestSpriteList.Select(q => q.Sprite),
            .. pool.ItemBoxIconList.Select(b => b.Sprite),
            .. pool.DungeonIconList.Select(d => d.Sprite),
            .. Enum.GetNames<ECurrencyType>().Select(c => "Currency_" + c),
            "Currency_BlueStone", "Currency_RedStone", "Icon_Lock", "Lock", "GameSpeedNormal", "GameSpeedFast",
            "AutoLevelUpOn", "AutoLevelUpOff", Tamberlyn.Game.Heroes.InventoryItem.EmptySprite,
            pool.RedStoneUp, pool.BlueStoneUp, pool.GemStoneUp,
        ];
        // The None character needs no drawing, so its portrait and model names are let through.
        // The message stops at twenty names to stay readable when many are missing.
        var missing = names.Where(n => n != "Portrait_None" && !n.StartsWith("Model_None", StringComparison.Ordinal) && !DrawnArt.Knows(n)).ToList();
        Assert.True(missing.Count == 0, "no drawn icon for " + string.Join(", ", missing.Take(20)));
    }
}

public sealed class ScrollingBackdropTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Walking_drifts_the_layer_even_with_the_camera_still_and_combat_follows_the_camera_only()
    {
        var igm = new SceneObject("InGameManager").AddComponent<InGameManager>();
        var material = new BackgroundMaterial("bg_layer2");
        var layer = new SceneObject("Layer").AddComponent<ScrollingUVs>();
        layer.bg_layer2_mat = material;

        layer.PostMove(Vector2.Zero);
        Assert.Equal(0.00065f, material.MainTextureOffset.X, 6);
        // A call with a still camera added 0.00065 to X, as much as a camera move of 0.01 would.
        // This call moves by (1, 0.5) and adds 0.065 and 0.0325, at 0.065 per unit; the expected X
        // holds no second drift on top.
        layer.PostMove(new Vector2(1f, 0.5f));
        Assert.Equal(0.00065f + 0.065f, layer.UvOffset.X, 6);
        Assert.Equal(0.0325f, layer.UvOffset.Y, 6);

        // In combat a zero move must leave the offset untouched, while a move of -1 still takes
        // 0.065 off X.
        igm.SetCombat(true);
        var before = layer.UvOffset;
        layer.PostMove(Vector2.Zero);
        Assert.Equal(before, layer.UvOffset);
        layer.PostMove(new Vector2(-1f, 0f));
        Assert.Equal(before.X - 0.065f, layer.UvOffset.X, 6);
    }

    [Fact]
    public void The_layer_hooks_itself_after_the_camera_rig_moves()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var rig = camera.AddComponent<CameraRig>();
        var layer = new SceneObject("Layer").AddComponent<ScrollingUVs>();
        // Nothing calls PostMove in this test: the layer has these two frames to find the rig and
        // attach itself before the instant move.
        _host.RunFrames(2);
        rig.MoveCameraInstantly(new Vector2(3f, 0f));
        Assert.NotEqual(Vector2.Zero, layer.UvOffset);
    }
}
