using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// The hero or pet shown on a screen: the look of a skeleton type (a hero's armour decides it), the worn weapon beside
/// it, swaying while its screen advances it.
/// </summary>
public sealed class HeroPreview : UiElement
{
    private float time;

    public long SkeletonType { get; private set; } = -1;
    public long WeaponId { get; private set; } = -1;
    public string SkeletonSprite { get; private set; } = "";
    public string WeaponSprite { get; private set; } = "";

    public HeroPreview() => RaycastTarget = false;

    public void Initialize() => time = 0f;

    /// <summary>A pet or a hero without its items.</summary>
    public void SetSkeletonModel(ECharacterType type) => Dress((long)type, -1, "");

    /// <summary>A hero in its armour's look with the weapon in hand.</summary>
    public void SetSkeletonModel(ECharacterType type, long armorId, long weaponId)
    {
        var ndb = NetLocalDBManager.Instance;
        var skin = ndb?.GetItemBaseByItemId(armorId, EItemType.Armor)?.SkinCharacterType ?? (long)type;
        var weapon = ndb?.GetItemBaseByItemId(weaponId, EItemType.Weapon);
        Dress(skin, weaponId, weapon == null ? "" : HeroSprites.GetItemIconSprite(weapon.SkinSpriteType));
    }

    private void Dress(long skeleton, long weaponId, string weaponSprite)
    {
        SkeletonType = skeleton;
        WeaponId = weaponId;
        SkeletonSprite = "Model_" + EnumName.ToName<ECharacterType>(skeleton);
        WeaponSprite = weaponSprite;
    }

    /// <summary>Advances the idle sway by the frame's real time.</summary>
    public void CustomUpdate() => time += Time.UnscaledDeltaTime;

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        if (SkeletonSprite.Length == 0) return;
        var bob = MathF.Sin(time * 2.4f) * 4f;
        var body = new RectF(rect.X + rect.Width * 0.15f, rect.Y + rect.Height * 0.08f + bob, rect.Width * 0.7f, rect.Height * 0.84f);
        canvas.FillRoundedRect(new RectF(rect.X + rect.Width * 0.2f, rect.Bottom - 18, rect.Width * 0.6f, 12), 1f, new Color(0, 0, 0, 0.3f * alpha));
        canvas.Sprite(SkeletonSprite, body, Color.White.WithAlpha(alpha));
        if (WeaponSprite.Length > 0)
            canvas.Sprite(WeaponSprite, new RectF(rect.Right - rect.Width * 0.38f, rect.Y + rect.Height * 0.45f + bob, rect.Width * 0.34f, rect.Width * 0.34f), Color.White.WithAlpha(alpha));
    }
}
