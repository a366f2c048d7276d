using System.Numerics;
using SharedData;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// The pet's gauge: filled by kills, fired by a tap or automatically when full. Only the player's pet in a normal
/// stage shows and fills it.
/// </summary>
public sealed class PetUltimateGauge
{
    public const float PvPAmp = 6f;
    public const float DungeonAmp = 3f;

    /// <summary>0 empty to 1 full.</summary>
    public float Amount { get; private set; }

    public bool IsFull => Amount >= 1f;

    /// <summary>The gain of one gauge event in <paramref name="mode"/>.</summary>
    public static float Gain(float ultimateGauge, GameMode mode) => mode switch
    {
        GameMode.PvP => ultimateGauge * PvPAmp,
        GameMode.DailyDungeon => ultimateGauge * DungeonAmp,
        _ => ultimateGauge,
    };

    /// <summary>Adds <paramref name="gain"/>, clamped to 0..1; true only on the event that fills the gauge.</summary>
    public bool Raise(float gain)
    {
        float old = Amount;
        Amount = Math.Clamp(old + gain, 0f, 1f);
        return old < 1f && Amount >= 1f;
    }

    public void Reset() => Amount = 0;
}

/// <summary>What a pet's ultimate does to the field, by family.</summary>
public static class PetUltimate
{
    /// <summary>
    /// Applies the ultimate of <paramref name="family"/>: the FlyPig heals every living hero by a share of its maximum
    /// hit points, the PetitMushroom and the CuteDog buff the spell casters' or the others' damage, the BabyDragon
    /// stuns every living enemy; the Pig's gold comes with the server's answer.
    /// </summary>
    public static void Apply<T>(PetFamily family, float percentage, float duration, IReadOnlyList<T> heroes,
        IReadOnlyList<T> enemies, IStatusHost pet) where T : IBattleUnit
    {
        switch (family)
        {
            case PetFamily.FlyPig:
                for (int i = 0; i < heroes.Count; i++)
                {
                    var hero = heroes[i];
                    if (hero.IsDead) continue;
                    hero.ShowStatusText(PetUltimateRules.HealText, StatusTextStyle.SkillDamage, 52, 15);
                    hero.AddHitPoint(percentage * hero.MaxHitPoint);
                }
                break;
            case PetFamily.PetitMushroom:
            case PetFamily.CuteDog:
                bool casters = family == PetFamily.PetitMushroom;
                var buff = new Buff
                {
                    BuffType = (int)(casters ? EBuffType.MagicalDamage : EBuffType.PhysicalDamage),
                    Percentage = percentage,
                    Duration = duration,
                };
                for (int i = 0; i < heroes.Count; i++)
                {
                    var hero = heroes[i];
                    if (!hero.IsDead && hero.IsSpellCaster == casters) hero.Status?.ApplyBuff(buff, pet);
                }
                break;
            case PetFamily.BabyDragon:
                var stun = new CrowdControl { CrowdControlType = (int)ECrowdControlType.Stun, Duration = duration };
                for (int i = 0; i < enemies.Count; i++)
                {
                    if (!enemies[i].IsDead) enemies[i].Status?.ApplyCrowdControl(stun, pet, Vector3.Zero);
                }
                break;
        }
    }

    /// <summary>The localization key of the family's banner text; empty outside the five families.</summary>
    public static string MessageKey(PetFamily family) => family switch
    {
        PetFamily.FlyPig => PetUltimateRules.FlyPigTextKey,
        PetFamily.Pig => PetUltimateRules.PigTextKey,
        PetFamily.PetitMushroom => PetUltimateRules.MushroomTextKey,
        PetFamily.CuteDog => PetUltimateRules.DogTextKey,
        PetFamily.BabyDragon => PetUltimateRules.BabyDragonTextKey,
        _ => "",
    };
}
