/*
 * Supplies fixed numbers, names, text patterns and storage keys to the rest of the game, such as
 * the stat colours and rarity prefix that ItemNameHelper uses. The const members are compiled into
 * their users as literals, so a changed value reaches another assembly only when that is rebuilt;
 * the vectors and colours are set once, when the type initializes. Localized offers the
 * player-facing texts through Localization, looked up at each read, with the English constant as
 * the fallback. There a constant's name doubles as its translation key, so renaming one also
 * changes the key that is looked up.
 */
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

/// <summary>Layout values of the battlefield, resource names, text formats and the save-store keys of the analytics counters.</summary>
public static class ConstantVars
{
    // Layout, in scene units.
    public const float MapWidth = 12.8f;
    /// <summary>
    /// Half of MapWidth (12.8 / 2 = 6.4), written as its own literal: a change to one must be made
    /// in the other too.
    /// </summary>
    public const float MapHalfWidth = 6.4f;
    public const float PvPMapHalfWidth = 7.4f;
    public const float NextSpawnWidth = 8.96f;
    public const float SetCombatDistance = 19.2f;
    public const float TargetTooCloseForRangedDistance = 4f;
    public const float MapMidY = 0.3f;
    /// <summary>Height factor of the unit distance |dx| + |dy| x this.</summary>
    public const float NegTanSixty = -0.9320508f;
    public const float MapMinX = 0f;
    public const float MapMaxX = 20f;
    public const float PlayerYPosMin = -0.2f;
    public const float PlayerYPosMax = 0.6f;
    /// <summary>
    /// Min and Max name the two ends of the range, not their numeric order: -15 is the smaller
    /// number, so a call such as Math.Clamp needs PlayerZPosMax as its lower bound and throws with
    /// the two swapped.
    /// </summary>
    public const float PlayerZPosMin = -5f;
    public const float PlayerZPosMax = -15f;
    /// <summary>
    /// Equals the depth span divided by the height span of the limits above: (15 - 5) / (0.6 + 0.2)
    /// = 12.5. Moving from PlayerYPosMin to PlayerYPosMax thus matches moving from -5 to -15 in
    /// depth; changing any of those four limits breaks the match unless this follows.
    /// </summary>
    public const float PlayerZDiff = 12.5f;
    public const float BossYPosOffsetForPlayer = 0.1f;
    public const float BossYPosOffset = 0.3f;
    public const float PetYPos = 0.1f;
    /// <summary>
    /// Lies just beyond the player range, which ends at -15, and one unit short of ParticleZPos at
    /// -17, so the three depths stay distinct.
    /// </summary>
    public const float PetZPos = -16f;
    /// <summary>Depth of skill objects and body points.</summary>
    public const float ParticleZPos = -17f;
    public const int NameFontSize = 12;
    public const int NormalFontSize = 40;
    public const int CritFontSize = 52;

    /// <summary>Where a hidden unit's model is parked.</summary>
    public static readonly Vector3 ObjectReturnVector = new(10000, 0, 10000);
    /// <summary>Facing rotations.</summary>
    public static readonly Vector3 Right = new(0, 0, 0);
    public static readonly Vector3 Left = new(0, 180, 0);
    /// <summary>
    /// A mirrored pair with RightEnd, 10000 units along X and so far outside the 0 to 20 of MapMinX
    /// and MapMaxX.
    /// </summary>
    public static readonly Vector3 LeftEnd = new(-10000, 0, 0);
    public static readonly Vector3 RightEnd = new(10000, 0, 0);
    public static readonly Vector3 ActionFxRight = new(0, 0, -0.01f);
    public static readonly Vector3 ActionFxLeft = new(0, 0, 0.01f);

    public const string PlayerHpBarColorHex = "FF1A00FF";
    public const string EnemyHpBarColorHex = "BE27FFFF";
    /// <summary>
    /// Converted once at type initialization, since a method call cannot initialize a const. If the
    /// conversion threw, every later use of this class's static fields would fail with a
    /// TypeInitializationException, while the consts, being literals, would still work.
    /// </summary>
    public static readonly Color PlayerHpBarColor = UnitHelper.HexToColor(PlayerHpBarColorHex);
    public static readonly Color EnemyHpBarColor = UnitHelper.HexToColor(EnemyHpBarColorHex);

    // Resource and object names.
    public const string EntityBasePath = "Entity/PlayerObject";
    public const string PetBasePath = "Entity/PetObject";
    public const string EntityCanvas = "EntityCanvas";
    public const string HitPointCanvas = "HitPointCanvas";
    public const string Particle_Gold = "particles-gold";
    public const string Particle_Potion = "particles-potion";
    public const string Particle_Death = "particles-death";
    public const string Particle_Melee0 = "particles-finaleffect-melee0";
    public const string Particle_Melee1 = "particles-finaleffect-melee1";
    public const string Particle_MeleeCrit = "particles-finaleffect-meleecrit";
    public const string OnHit_Fx = "OnHit_Fx";
    public const string OnHit_Fx_Lite = "OnHit_Fx_Lite";
    public const string OnHit = "OnHit";
    public const string Hit1 = "Hit1";
    public const string Flash = "Flash";
    public const string Text = "Text";
    public const string CameraShake_Strong = "CameraShake_Strong";
    public const string CameraShake_lite = "CameraShake_lite";
    public const string CameraShake_SkillFx = "CameraShake_SkillFx";
    public const string CameraShake_SkillFxLite = "CameraShake_SkillFxLite";
    public const string SkillPrefix_Devour = "Devour";

    // Texts and formats.
    public const string VersionFormat = "ver. {0}";
    public const string Miss = "Miss";
    public const string Block = "Block";
    public const string DmgUp = "Dmg Up!";
    public const string GoldUp = "Gold Up!";
    public const string HpUp = "Hp Up!";
    public const string Stage = "Stage {0}";
    public const string Lv = "Lv.{0}";
    public const string Lv1 = "1";
    public const string PvPCount_1 = "1";
    public const string PvPCount_2 = "2";
    public const string PvPCount_3 = "3";
    public const string PvPCount_Fight = "Fight!";
    public const string Retry = "Retry";
    /// <summary>The triple-speed label reads "x2 Speed" like the double one.</summary>
    public const string GameSpeedTriple = "x2 Speed";
    public const string GameSpeedDouble = "x2 Speed";
    public const string GameSpeedNormal = "Normal";
    public const string GameSpeedNormalTime = "Speed";
    public const string GameSpeedDay = "{0} Day";
    /// <summary>
    /// Takes two arguments, hours and minutes, unlike the day, minute and second patterns beside
    /// it; string.Format with only one throws a FormatException.
    /// </summary>
    public const string GameSpeedHour = "{0}H {1}M";
    public const string GameSpeedMin = "{0} Min";
    public const string GameSpeedSec = "{0} Sec";
    public const string Event = "Event";
    public const string GameAutoOn = "Auto On";
    public const string GameAutoOff = "Auto Off";
    public const string GameAutoNormalTime = "Auto level";
    public const string PvPHistoryDay = "{0}Day";
    public const string PvPHistoryHour = "{0}Hour";
    public const string PvPHistoryMin = "{0}Min";
    public const string PvPHistorySec = "{0}Sec";
    public const string PvPScore = "{0:n0}({1})";
    public const string Dash = "-";
    /// <summary>
    /// ItemNameHelper.FormColorStr writes this in place of a number when the two compared values
    /// are equal, with no percent sign after it.
    /// </summary>
    public const string DashDash = "--";
    /// <summary>
    /// Appended as plain text after a value already multiplied by 100. Inside a numeric format
    /// string a "%" would multiply by 100 once more.
    /// </summary>
    public const string Percentage = "%";
    /// <summary>
    /// Shows up to one decimal and drops a trailing zero: 2.34 gives "2.3" and 2 gives "2". The
    /// leading 0 keeps 0.5 from printing as ".5".
    /// </summary>
    public const string ToFirstDigit = "0.#";
    public const string ToSecondDigit = "0.##";
    public const string ToThirdDigit = "0.###";
    /// <summary>
    /// An opening tag only, like the two below; FormColorStr leaves it open, so whoever builds the
    /// text must add the closing tag.
    /// </summary>
    public const string ColorStatNeg = "<color=#18A9E5FF>";
    public const string ColorStatEqual = "<color=#8C8C8CFF>";
    public const string ColorStatPos = "<color=red>";
    public const string SignPlus = "+";
    /// <summary>
    /// Needed only where the magnitude is formatted as a positive number, as in the whole-amount
    /// FormColorStr; the fractional overload formats a negative difference, which brings its own
    /// sign.
    /// </summary>
    public const string SignMinus = "-";
    /// <summary>
    /// Two sections, where zero falls into the first: 3 gives "+3", 0 gives "+0" and -2 gives "-2".
    /// </summary>
    public const string EnchantFormat = "+0;-#";
    /// <summary>
    /// The third section catches zero, so 0 gives "0" without a sign, while 3 still gives "+3".
    /// </summary>
    public const string EnchantFormat0 = "+#;-#;0";
    public const string ItemRarityFormat = "[{0}]";
    public const string ItemLevelFormat = "[{0}] Lv.{1}";
    public const string StackFormat = "{0}/{1}";
    public const string InventoryItem_ZeroStack = "0/0";
    /// <summary>
    /// CurrencyManager.OfMax holds its own copy of this pattern, so a change here does not alter
    /// the wallet's texts.
    /// </summary>
    public const string CurrencyFormat = "{0:n0}/{1}";
    public const string ItemNameFormat = "[{0}] {1}";
    public const string ItemCountFormat = "x{0}";
    /// <summary>
    /// A prefix for localization terms, not a text to show: GetItemFullName appends the rarity
    /// number, so rarity 2 looks up "ItemRarity2".
    /// </summary>
    public const string ItemRarity = "ItemRarity";
    public const string UnRanked = "Unranked";
    public const string mmssffDefault = "0:00:00";
    /// <summary>
    /// Pads the second and third parts to two digits but not the first: 1, 5 and 7 give "1:05:07",
    /// and three zeros give mmssffDefault.
    /// </summary>
    public const string mmssff = "{0:0}:{1:00}:{2:00}";
    public const string Resolution = "Resolution";
    public const string Sender = "- {0} -";
    public const string Zero = "0";
    /// <summary>
    /// Inserts the value without digit grouping, whereas N00 groups it: 12345 gives "12345" here
    /// and "12,345" there under the invariant culture.
    /// </summary>
    public const string N0 = "{0}";
    public const string N00 = "{0:n0}";
    public const string N00Plus = "+{0:n0}";
    public const string Progress = "[{0}/{1}]";
    /// <summary>
    /// The percent sign stands outside the braces and scales nothing, so the caller passes 50, not
    /// 0.5, to get "50%".
    /// </summary>
    public const string Percent = "{0}%";
    public const string FromTo = "{0:n0}~{1:n0}";
    public const string FromToNoConversion = "{0}~{1}";
    public const string ConvNoOne = "NoOneLeft";
    /// <summary>
    /// Differs from the underscore that the ConvFormat patterns insert, so splitting on it keeps a
    /// formatted entry whole as long as its parts contain no '|'.
    /// </summary>
    public const char ConvSeperator = '|';
    /// <summary>
    /// The number in the name is not the argument count: ConvFormat0 takes two arguments,
    /// ConvFormat1 three and ConvFormat2 four.
    /// </summary>
    public const string ConvFormat0 = "{0}_{1}";
    public const string ConvFormat1 = "{0}_{1}_{2}";
    public const string ConvFormat2 = "{0}_{1}_{2}_{3}";
    public const string ConvFormatEnc = "Enc_{0}_{1}";
    /// <summary>
    /// Pads nothing itself: 3 and 5 give "3:5". For "3:05" the seconds must be formatted
    /// beforehand, for example with TimeZeroZero.
    /// </summary>
    public const string TimeMS = "{0}:{1}";
    public const string TimeHMS = "{0}:{1}:{2}";
    public const string TimeNumZero = "#0";
    public const string TimeZeroZero = "00";
    public const string LockedItemColor = "646464FF";
    public const string PostFix_NickName = "_NickName";
    public const string PostFix_Description = "_Description";
    /// <summary>
    /// Case matters: MM is the month and mm the minute, and HH counts 24 hours. The colon is
    /// replaced by the culture's time separator, so a fixed ":" needs the invariant culture.
    /// </summary>
    public const string yyyyMMddHHmm = "yyyy-MM-dd HH:mm";
    public const string AuthType = "AuthType";
    public const string StageSleep = "{0}/{1} ({2}%)";
    public const string MonthlyGemPackageLabel = "Vip";
    public const string MonthlyGemPackageLabel1 = "VVip";
    public const string MonthlyGemPackageLabel2 = "VVVip";

    /// <summary>
    /// The texts above that a player reads, in the current language. Each is the text of the key named like its
    /// constant; the constant itself is the English, shown when the language lacks the key. A label set from one of
    /// these keeps its key and follows a language switch; a text formatted from one needs its screen's refresher.
    /// </summary>
    public static class Localized
    {
        /// <summary>
        /// The ConstantVars qualifier is required here and below: inside this class the bare name
        /// means the property itself, which would then call itself without end.
        /// </summary>
        public static string VersionFormat => Of(nameof(ConstantVars.VersionFormat), ConstantVars.VersionFormat);
        public static string Miss => Of(nameof(ConstantVars.Miss), ConstantVars.Miss);
        public static string Block => Of(nameof(ConstantVars.Block), ConstantVars.Block);
        public static string DmgUp => Of(nameof(ConstantVars.DmgUp), ConstantVars.DmgUp);
        public static string HpUp => Of(nameof(ConstantVars.HpUp), ConstantVars.HpUp);
        public static string Stage => Of(nameof(ConstantVars.Stage), ConstantVars.Stage);
        public static string PvPCount_Fight => Of(nameof(ConstantVars.PvPCount_Fight), ConstantVars.PvPCount_Fight);
        public static string Retry => Of(nameof(ConstantVars.Retry), ConstantVars.Retry);
        /// <summary>
        /// Shares its English text with GameSpeedDouble but has its own key, so a translation can
        /// word the two differently.
        /// </summary>
        public static string GameSpeedTriple => Of(nameof(ConstantVars.GameSpeedTriple), ConstantVars.GameSpeedTriple);
        public static string GameSpeedDouble => Of(nameof(ConstantVars.GameSpeedDouble), ConstantVars.GameSpeedDouble);
        public static string GameSpeedNormal => Of(nameof(ConstantVars.GameSpeedNormal), ConstantVars.GameSpeedNormal);
        public static string GameSpeedNormalTime => Of(nameof(ConstantVars.GameSpeedNormalTime), ConstantVars.GameSpeedNormalTime);
        /// <summary>
        /// A translation must keep to the placeholders {0} and {1}; a higher index makes
        /// string.Format throw for callers that pass two values.
        /// </summary>
        public static string GameSpeedHour => Of(nameof(ConstantVars.GameSpeedHour), ConstantVars.GameSpeedHour);
        public static string GameSpeedMin => Of(nameof(ConstantVars.GameSpeedMin), ConstantVars.GameSpeedMin);
        public static string GameSpeedSec => Of(nameof(ConstantVars.GameSpeedSec), ConstantVars.GameSpeedSec);
        public static string Event => Of(nameof(ConstantVars.Event), ConstantVars.Event);
        public static string GameAutoOn => Of(nameof(ConstantVars.GameAutoOn), ConstantVars.GameAutoOn);
        public static string GameAutoOff => Of(nameof(ConstantVars.GameAutoOff), ConstantVars.GameAutoOff);
        public static string GameAutoNormalTime => Of(nameof(ConstantVars.GameAutoNormalTime), ConstantVars.GameAutoNormalTime);
        public static string PvPHistoryDay => Of(nameof(ConstantVars.PvPHistoryDay), ConstantVars.PvPHistoryDay);
        public static string PvPHistoryHour => Of(nameof(ConstantVars.PvPHistoryHour), ConstantVars.PvPHistoryHour);
        public static string PvPHistoryMin => Of(nameof(ConstantVars.PvPHistoryMin), ConstantVars.PvPHistoryMin);
        public static string PvPHistorySec => Of(nameof(ConstantVars.PvPHistorySec), ConstantVars.PvPHistorySec);
        public static string UnRanked => Of(nameof(ConstantVars.UnRanked), ConstantVars.UnRanked);

        /// <summary>
        /// Nothing is cached, so the next read after a language switch gets the new text. A found
        /// text is returned as it is, and only a missing key leads to the English.
        /// </summary>
        private static string Of(string key, string english) => Localization.TryGet(key, out var text) ? text : english;
    }

    // Save-store keys of the analytics counters.
    public const string PlayTime = "pt";
    /// <summary>
    /// The strings from PlayTime onwards identify saved values, so editing one leaves the stored
    /// counter behind under its old key, and two equal strings would make two counters share an
    /// entry.
    /// </summary>
    public const string PlayTimeEventCount = "ptec";
    public const string StageClearEventCount = "scec";
    public const string DungeonClearEventCount = "dcec";
    public const string WorldRaidClearEventCount = "wrcec";
    public const string PvPClearEventCount = "pcec";
    public const string GemOnInvest = "goi";
    /// <summary>
    /// Kept apart from GemOnInvest: "goi" and "goiec" are separate entries, as are the spent-point
    /// keys and their event counts.
    /// </summary>
    public const string GemOnInvestEventCount = "goiec";
    public const string CharacterPointSpent = "cps";
    public const string CharacterPointSpentEventCount = "cpsec";
    public const string ItemPointSpent = "ips";
    public const string ItemPointSpentEventCount = "ipsec";
    public const string ItemPointPetSpent = "ipps";
    public const string ItemPointPetSpentEventCount = "ippsec";
    public const string AdSpeedEventCount = "asec";
    public const string AdMoneyEventCount = "amec";
    public const string AdAutoLevelEventCount = "aalec";
    public const string AdBuffDamageEventCount = "abdec";
    /// <summary>
    /// Does not follow the spelling of "abdec" above, so keys cannot be derived from names; use the
    /// constant.
    /// </summary>
    public const string AdBuffGoldEventCount = "agdec";
    public const string BonusBoxEventCount = "bbec";
    public const string ReturnEventCount = "rec";
    public const string GemSpeedEventCount = "gsec";
    public const string GemGoldEventCount = "ggec";
    public const string GemAutoLevelEventCount = "galec";
    public const string GemPvPEventCount = "gpec";
    public const string GemDungeonEventCount = "gdec";
    public const string GemWorldRaidEventCount = "gwrec";
    public const string ItemBox30EventCount = "ib30ec";
    public const string ItemBox90EventCount = "ib90ec";
    public const string ItemBox210EventCount = "ib210ec";
    public const string ItemBox630EventCount = "ib630ec";
    public const string ItemBox1110EventCount = "ib1110ec";
    public const string ItemBoxRangerEventCount = "ibrec";
    /// <summary>
    /// The digit keeps these keys apart from "gpec", which belongs to GemPvPEventCount.
    /// </summary>
    public const string Gem0EventCount = "gp0ec";
    public const string Gem1EventCount = "gp1ec";
    public const string Gem2EventCount = "gp2ec";
    public const string Gem3EventCount = "gp3ec";
    public const string Gem4EventCount = "gp4ec";
    public const string Gem5EventCount = "gp5ec";
}
