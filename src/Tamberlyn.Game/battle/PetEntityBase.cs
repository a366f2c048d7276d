using System.Numerics;
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// A pet: it walks with its side, never dies and never attacks. This is the walking pet; its gauge, ultimate and
/// remarks are added with the pet's own rules.
/// </summary>
public class PetEntityBase : EntityBase
{
    protected ItemInstanceObscured? petData;
    protected ItemBaseObscured? petItemBase;

    public ItemInstanceObscured? PetData => petData;

    public override bool IsDead => false;

    public override void OnCreated()
    {
        base.OnCreated();
        SetPlayerType(EPlayerType.Pet);
        MoveSpeed = 4f;
    }

    /// <summary>Shows a pet item: its class row, item row and levels, and a monster-style loadout.</summary>
    public void SetData(ItemInstanceObscured value)
    {
        if (!igm.HasGameModeChanged && ReferenceEquals(value, petData)) return;
        CharacterBase = ndb.GetCharacterBase(value.CharacterType) ?? CharacterBase;
        CharacterSlotType = (ECharacterSlotType)CharacterBase.Slot;
        petItemBase = ndb.GetItemBaseByItemId(value.ItemId, EItemType.Pet);
        petData = value;
        var mode = igm.GameMode;
        if (mode is GameMode.PvP or GameMode.Normal)
            CharacterData = new CharacterDataObscured
            {
                RealLevel = value.Level,
                GoldLevel = mode == GameMode.Normal ? petItemBase?.ItemQuality ?? 0 : 0,
            };
        setNPCSkillData();
        calculateMeshBound();
        ResetUltimate();
    }

    /// <summary>Walks to the middle of its side, a step behind a lone unit.</summary>
    protected override void moveToBestPosition()
    {
        var units = epm.Entities;
        float sumX = 0, sumY = 0;
        var n = 0;
        for (var i = 0; i < units.Count; i++)
        {
            var e = units[i];
            if (ReferenceEquals(e, this) || e.IsDead || e.Alignment != Alignment) continue;
            var p = e.Transform.Position;
            sumX += p.X;
            sumY += p.Y;
            n++;
        }
        if (n == 0) return;
        var x = sumX / n;
        if (n == 1) x += Alignment == EAlignmentEnum.Lawful ? -1f : 1f;
        MoveTo(new Vector3(x, sumY / n - 0.25f, 0), 0f);
    }

    /// <summary>Leaves the fight for its side's end of the field.</summary>
    public void Flee()
    {
        SetCombat(false);
        IsFleeing = true;
        MoveTo(Alignment == EAlignmentEnum.Lawful ? ConstantVars.LeftEnd : ConstantVars.RightEnd, 0f);
    }
}
