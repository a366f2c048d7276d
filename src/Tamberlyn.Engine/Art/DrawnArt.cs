namespace Tamberlyn.Engine;

/// <summary>
/// Icons drawn from shapes for the sprite names the game asks for, so that a game without art files still shows
/// pictures and never a text code: a coin, a gem and a look of their own for each point kind and key; a face for
/// each hero class, pet and monster; a glyph for each skill family; a weapon or an armour in its grade's colour;
/// boxes, boosts, quests, investments and a padlock. A name the art does not know gets none (the catalogue's
/// plain shape stands in). The look of a name is worked out once and kept; drawing allocates nothing.
/// </summary>
public static partial class DrawnArt
{
    internal enum Kind
    {
        None, Gold, Gem, BlueStone, RedStone, PvpPoint, DungeonKey, RaidKey, GuildPoint, Coupon,
        Portrait, Figure, Skill, Weapon, Armor, Box, Speed, AutoLevel, Offer, Investment, Quest, Map, Lock, Slot, Face, Bundle, Ultimate,
        Reward,
    }

    /// <summary>What a name resolves to: the kind and the few facts its drawing needs.</summary>
    internal readonly record struct Look(Kind Kind, string Subject = "", string Detail = "", int Number = -1, Color Accent = default, bool Dim = false);

    private static readonly Dictionary<string, Look> Looks = new(StringComparer.Ordinal);
    private static readonly Lock LooksGate = new();

    /// <summary>True when <paramref name="name"/> has a drawn icon.</summary>
    public static bool Knows(string name) => Resolve(name).Kind != Kind.None;

    /// <summary>Draws the icon of <paramref name="name"/> into <paramref name="dest"/>; false (nothing drawn) when it has none.</summary>
    public static bool TryDraw(ICanvas canvas, string name, RectF dest, Color tint)
    {
        var look = Resolve(name);
        if (look.Kind == Kind.None || dest.Width < 2f || dest.Height < 2f) return false;
        if (look.Dim) tint *= new Color(0.45f, 0.45f, 0.48f, 1f);
        var pen = new IconPen(canvas, dest, tint);
        switch (look.Kind)
        {
            case Kind.Gold: Coin(pen); break;
            case Kind.Gem: Gem(pen); break;
            case Kind.BlueStone: BlueStone(pen); break;
            case Kind.RedStone: RedStone(pen); break;
            case Kind.PvpPoint: Medal(pen); break;
            case Kind.DungeonKey: Key(pen, DungeonKeyMetal, false); break;
            case Kind.RaidKey: Key(pen, RaidKeyMetal, true); break;
            case Kind.GuildPoint: Banner(pen); break;
            case Kind.Coupon: Ticket(pen); break;
            case Kind.Portrait: Portrait(pen, look, true); break;
            case Kind.Figure: Figure(pen, look); break;
            case Kind.Skill: Skill(pen, look); break;
            case Kind.Weapon: Weapon(pen, look.Subject, look.Accent, true); break;
            case Kind.Armor: Armor(pen, look.Subject, look.Accent); break;
            case Kind.Box: Chest(pen, look.Accent); break;
            case Kind.Speed: Speed(pen, look.Number); break;
            case Kind.AutoLevel: AutoLevel(pen, look.Number > 0); break;
            case Kind.Offer: Offer(pen, look); break;
            case Kind.Investment: Investment(pen, look); break;
            case Kind.Quest: Quest(pen, look); break;
            case Kind.Map: Gate(pen, look.Accent); break;
            case Kind.Lock when MathF.Min(dest.Width, dest.Height) > 56f:
                // A lock over a whole card: the tint as a veil and a small padlock in its corner, clear of the
                // card's texts.
                canvas.FillRoundedRect(dest, 0.08f, tint);
                Padlock(new IconPen(canvas, new RectF(dest.Right - 42f, dest.Y + 6f, 36f, 36f), new Color(1f, 1f, 1f, MathF.Max(0.85f, tint.A))));
                break;
            case Kind.Lock: Padlock(pen); break;
            case Kind.Slot: EmptySlot(pen); break;
            case Kind.Face: canvas.FillRoundedRect(dest, 0.3f, look.Accent * tint); break;
            case Kind.Ultimate:
                pen.Star(0.5f, 0.5f, 0.46f, 8, 0.55f, 0.0625f, new Color(1f, 0.85f, 0.35f, 0.55f));
                pen.Star(0.5f, 0.5f, 0.36f, 5, 0.45f, 0f, Color.FromBytes(255, 236, 160));
                break;
            case Kind.Reward: Reward(pen, look.Subject); break;
            case Kind.Bundle:
                var one = Currency(look.Subject);
                for (var i = 0; i < 3; i++)
                {
                    var part = pen.Sub(0.04f + i * 0.2f, 0.3f - i * 0.12f, 0.6f);
                    switch (one.Kind)
                    {
                        case Kind.PvpPoint: Medal(part); break;
                        case Kind.DungeonKey: Key(part, DungeonKeyMetal, false); break;
                        default: Key(part, RaidKeyMetal, true); break;
                    }
                }
                break;
        }
        return true;
    }

    internal static Look Resolve(string name)
    {
        lock (LooksGate)
        {
            if (Looks.TryGetValue(name, out var look)) return look;
            look = Parse(name);
            Looks[name] = look;
            return look;
        }
    }

    // ---- names ---------------------------------------------------------------------------------------------

    private static Look Parse(string name)
    {
        var dim = name.EndsWith("_Death", StringComparison.Ordinal);
        var bare = dim ? name[..^"_Death".Length] : name;
        var (prefix, rest) = Split(bare);
        var look = prefix switch
        {
            "Currency" => Currency(rest),
            "Portrait" => Subject(rest) is { Length: > 0 } s ? new Look(Kind.Portrait, s, Variant(rest), Accent: GradeColour(rest)) : default,
            "Model" => Subject(rest) is { Length: > 0 } f ? new Look(Kind.Figure, f, Variant(rest), Accent: GradeColour(rest)) : default,
            "Skill" => new Look(Kind.Skill, ClassOf(rest), SkillFamily(rest), TrailingNumber(rest)),
            "ItemIcon" => ItemIcon(rest),
            "Weapon" => new Look(Kind.Weapon, ClassOf(rest), Accent: TierColour(TrailingNumber(rest))),
            "ItemBox" => new Look(Kind.Box, Accent: BoxColour(rest)),
            "Offer" => new Look(Kind.Offer, rest, Accent: Palette(rest)),
            "Investment" => new Look(Kind.Investment, rest, "", TrailingNumber(rest), Color.FromBytes(40, 92, 110)),
            "GInvestment" or "GuildInvestment" => new Look(Kind.Investment, rest, "", TrailingNumber(rest), Color.FromBytes(52, 110, 62)),
            "Quest" => new Look(Kind.Quest, rest, rest.Contains("Weekly", StringComparison.Ordinal) ? "Weekly" : ""),
            "Map" => new Look(Kind.Map, Accent: MapColour(rest)),
            _ => default,
        };
        if (look.Kind == Kind.None) look = Whole(bare);
        return look with { Dim = dim || look.Dim };
    }

    private static Look Whole(string name) => name switch
    {
        "Lock" or "Icon_Lock" or "LockIcon" => new Look(Kind.Lock),
        "GameSpeedNormal" => new Look(Kind.Speed, Number: 1),
        "GameSpeedFast" => new Look(Kind.Speed, Number: 2),
        "GameSpeedFaster" or "GameSpeedFastest" or "GameSpeedMax" => new Look(Kind.Speed, Number: 3),
        "GameSpeedPaused" => new Look(Kind.Speed, Number: 0),
        "AutoLevelUpPaused" => new Look(Kind.AutoLevel, Number: 0),
        "AutoLevelUpOn" => new Look(Kind.AutoLevel, Number: 1),
        "AutoLevelUpOff" => new Look(Kind.AutoLevel, Number: 0),
        "EmptySlot" or "Slot_Empty" => new Look(Kind.Slot),
        "UltimateIcon" => new Look(Kind.Ultimate),
        // A reward card's currency: a heap of it under a rising arrow.
        "GemStoneUp" => new Look(Kind.Reward, "Gem"),
        "BlueStoneUp" => new Look(Kind.Reward, "BlueStone"),
        "RedStoneUp" => new Look(Kind.Reward, "RedStone"),
        // The store's ticket bundles: a fan of three of the currency they hold.
        "PvPTicketBundle" => new Look(Kind.Bundle, "PvPPoint"),
        "DungeonTicketBundle" => new Look(Kind.Bundle, "DungeonKey"),
        "WorldRaidTicketBundle" => new Look(Kind.Bundle, "WorldRaidKey"),
        // Button faces: a plain plate under the button's caption, which stays the only thing to read there.
        "AdSpeedNormal" or "GemSpeedNormal" or "PurchaseNormal" or "FreeButton" => new Look(Kind.Face, Accent: Color.FromBytes(62, 150, 92)),
        "SelectNormal" => new Look(Kind.Face, Accent: Color.FromBytes(60, 110, 200)),
        "PremiumButton" => new Look(Kind.Face, Accent: Color.FromBytes(206, 150, 50)),
        "SpeedApplied" => new Look(Kind.Face, Accent: Color.FromBytes(52, 78, 64)),
        _ when name.EndsWith("Disabled", StringComparison.Ordinal) => new Look(Kind.Face, Accent: Color.FromBytes(70, 74, 90)),
        _ => default,
    };

    private static Look Currency(string rest) => rest switch
    {
        "Gold" => new Look(Kind.Gold),
        "Gem" => new Look(Kind.Gem),
        "BlueStone" or "CharacterPoint" => new Look(Kind.BlueStone),
        "RedStone" or "ItemPoint" => new Look(Kind.RedStone),
        "PvPPoint" or "PvpPoint" => new Look(Kind.PvpPoint),
        "DungeonKey" => new Look(Kind.DungeonKey),
        "WorldRaidKey" or "RaidKey" => new Look(Kind.RaidKey),
        "GuildPoint" => new Look(Kind.GuildPoint),
        "Coupon" => new Look(Kind.Coupon),
        _ => default,
    };

    private static Look ItemIcon(string rest)
    {
        var cls = ClassOf(rest);
        if (rest.Contains("_Weapon", StringComparison.Ordinal)) return new Look(Kind.Weapon, cls, Accent: TierColour(TrailingNumber(rest)));
        if (rest.Contains("Pet", StringComparison.Ordinal)) return new Look(Kind.Portrait, Subject(rest), Variant(rest));
        return new Look(Kind.Armor, cls, Accent: GradeColour(rest));
    }

    private static (string Prefix, string Tail) Split(string name)
    {
        var cut = name.IndexOf('_');
        return cut <= 0 ? (name, "") : (name[..cut], name[(cut + 1)..]);
    }

    /// <summary>The hero class of a name: "Ro", "Wa", "So", "Ar" or "Ra", from "Actor_Ro…" or "Rogue…", else "".</summary>
    internal static string ClassOf(string rest)
    {
        if (rest.StartsWith("Actor_", StringComparison.Ordinal) && rest.Length >= 8) return rest.Substring(6, 2);
        if (rest.StartsWith("Rogue", StringComparison.Ordinal) || rest.StartsWith("NpcRogue", StringComparison.Ordinal)) return "Ro";
        if (rest.StartsWith("Warrior", StringComparison.Ordinal) || rest.StartsWith("NpcWarrior", StringComparison.Ordinal)) return "Wa";
        if (rest.StartsWith("Sorceress", StringComparison.Ordinal) || rest.StartsWith("NpcSorceress", StringComparison.Ordinal)
            || rest is "MeteorStrike" or "IceStorm") return "So";
        if (rest.StartsWith("Archer", StringComparison.Ordinal) || rest.StartsWith("NpcArcher", StringComparison.Ordinal) || rest == "RainingArrow") return "Ar";
        if (rest.StartsWith("Ranger", StringComparison.Ordinal)) return "Ra";
        return "";
    }

    /// <summary>Whom a portrait shows: a hero class ("Ro"…), or a pet's or monster's kind ("FlyPig", "Slime", …).</summary>
    private static string Subject(string rest)
    {
        if (rest.StartsWith("Actor_", StringComparison.Ordinal)) return ClassOf(rest);
        if (rest.StartsWith("Admin_", StringComparison.Ordinal)) return "Boss";
        var cut = rest.IndexOf('_');
        return cut < 0 ? rest : rest[..cut];
    }

    /// <summary>The colour word of a pet's or monster's name ("FlyPig_Pink" is "Pink"), or "".</summary>
    private static string Variant(string rest)
    {
        if (rest.StartsWith("Actor_", StringComparison.Ordinal) || rest.StartsWith("Admin_", StringComparison.Ordinal))
            return rest.StartsWith("Admin_", StringComparison.Ordinal) ? rest[6..] : "";
        var cut = rest.IndexOf('_');
        return cut < 0 ? "" : rest[(cut + 1)..];
    }

    private static string SkillFamily(string rest)
    {
        ReadOnlySpan<string> families =
        [
            "NormalAttack", "Ultimate", "Berserk", "Dash", "Shield", "First", "Second", "MeteorStrike", "IceStorm",
            "RainingArrow", "PhysicalDamageSelf", "ArmorClassSelf", "MagicalDamageSelf", "MagicResistanceSelf",
            "HitPointSelf", "Summon", "PetAttack", "FireAttack", "Attack",
        ];
        foreach (var family in families)
            if (rest.Contains(family, StringComparison.OrdinalIgnoreCase)) return family;
        return "Attack";
    }

    internal static int TrailingNumber(string text)
    {
        var end = text.Length;
        var start = end;
        while (start > 0 && char.IsAsciiDigit(text[start - 1])) start--;
        return start == end || end - start > 6 ? -1 : int.Parse(text.AsSpan(start, end - start), System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- colours -------------------------------------------------------------------------------------------

    /// <summary>The grade colours, lowest first: basic, silver, gold, epic, legend.</summary>
    public static readonly Color[] GradeColours =
    [
        Color.FromBytes(150, 150, 158), Color.FromBytes(200, 214, 230), Color.FromBytes(240, 196, 64),
        Color.FromBytes(176, 96, 230), Color.FromBytes(250, 128, 40),
    ];

    private static Color GradeColour(string rest)
    {
        if (rest.EndsWith("Legend", StringComparison.Ordinal)) return GradeColours[4];
        if (rest.EndsWith("Epic", StringComparison.Ordinal)) return GradeColours[3];
        if (rest.EndsWith("Gold", StringComparison.Ordinal) && rest.StartsWith("Actor_", StringComparison.Ordinal)) return GradeColours[2];
        if (rest.EndsWith("Silver", StringComparison.Ordinal)) return GradeColours[1];
        return GradeColours[0];
    }

    /// <summary>A weapon's tier colour: twenty weapons a class, four to a grade after the first.</summary>
    private static Color TierColour(int index) => index < 0 ? GradeColours[0] : GradeColours[Math.Min(4, index / 4)];

    private static Color BoxColour(string rest) => rest switch
    {
        "Bonus" or "0" => Color.FromBytes(96, 176, 92),
        "Weapon7" or "1" => Color.FromBytes(150, 110, 70),
        "Weapon14" or "2" => Color.FromBytes(70, 120, 200),
        "Weapon22" or "3" => Color.FromBytes(150, 80, 200),
        "Weapon55" or "4" => Color.FromBytes(230, 130, 40),
        "Weapon82" or "5" => Color.FromBytes(210, 60, 60),
        "NewCharacterOnly" or "6" => Color.FromBytes(230, 190, 60),
        _ => Palette(rest),
    };

    private static Color MapColour(string rest)
    {
        if (rest.Contains("GloomyForest", StringComparison.Ordinal)) return Color.FromBytes(50, 90, 70);
        if (rest.Contains("Forest", StringComparison.Ordinal)) return Color.FromBytes(70, 150, 80);
        if (rest.Contains("Desert", StringComparison.Ordinal)) return Color.FromBytes(214, 176, 100);
        if (rest.Contains("Cave", StringComparison.Ordinal)) return Color.FromBytes(110, 110, 126);
        if (rest.Contains("Cemetery", StringComparison.Ordinal)) return Color.FromBytes(110, 80, 140);
        if (rest.Contains("Ruins", StringComparison.Ordinal)) return Color.FromBytes(150, 110, 80);
        if (rest.Contains("Temple", StringComparison.Ordinal)) return Color.FromBytes(200, 170, 80);
        return Palette(rest);
    }

    /// <summary>A stable, fairly bright colour for any text.</summary>
    private static Color Palette(string text) => SpriteCatalogue.FromHsv(SpriteCatalogue.StableHash(text) % 360 / 360f, 0.55f, 0.85f);

    /// <summary>
    /// The colours the portrait of a model ("Actor_Wa", "Actor_Ro_Nights_Gold", "Slime_Red", "Admin_Golem") is drawn
    /// in: its main colour (a hero's class colour, a monster's body) and a second one (a skin's grade, a darker shade).
    /// The battle's figures wear the same, so a figure on the field matches its portrait in the frames.
    /// </summary>
    public static (Color Main, Color Second) PortraitColours(string modelName)
    {
        var subject = Subject(modelName);
        var detail = Variant(modelName);
        if (subject.Length == 2 && ClassColour(subject) != ClassColour(""))
        {
            // A skin ("Actor_Ro_Nights_Gold") wears its grade's colour as its second.
            var main = ClassColour(subject);
            return (main, modelName.Count(c => c == '_') >= 3 ? GradeColour(modelName) : Shade(main, 0.55f));
        }
        var body = subject switch
        {
            "Skeleton" => Color.FromBytes(236, 232, 220),
            "Zombie" => Color.FromBytes(140, 170, 120),
            "GoblinRed" => Color.FromBytes(200, 90, 70),
            "Goblin" => Color.FromBytes(110, 170, 80),
            "Robo" => Color.FromBytes(150, 160, 180),
            "Boss" => Shade(Palette(detail), 0.6f),
            "TreasureChest" => Color.FromBytes(170, 120, 60),
            _ => VariantColour(detail, Palette(subject)),
        };
        var second = subject switch
        {
            "Robo" => Color.FromBytes(230, 80, 60),
            "Boss" => Color.FromBytes(255, 90, 70),
            "TreasureChest" => Color.FromBytes(240, 200, 70),
            _ => Shade(body, 0.55f),
        };
        return (body, second);
    }

    internal static Color ClassColour(string cls) => cls switch
    {
        "Ro" => Color.FromBytes(150, 80, 200),
        "Wa" => Color.FromBytes(200, 70, 60),
        "So" => Color.FromBytes(70, 110, 220),
        "Ar" => Color.FromBytes(70, 160, 80),
        "Ra" => Color.FromBytes(210, 130, 50),
        _ => Color.FromBytes(90, 100, 120),
    };

    /// <summary>A pet's or monster's colour word as a colour; <paramref name="fallback"/> when it names none.</summary>
    internal static Color VariantColour(string variant, Color fallback)
    {
        var word = variant;
        var cut = word.IndexOf('_');
        if (cut >= 0) word = word[..cut];
        return word switch
        {
            "Orange" => Color.FromBytes(240, 150, 60),
            "Pink" => Color.FromBytes(244, 160, 190),
            "Gold" => Color.FromBytes(240, 200, 70),
            "White" => Color.FromBytes(236, 236, 240),
            "Green" => Color.FromBytes(100, 190, 90),
            "Red" => Color.FromBytes(220, 70, 60),
            "Yellow" or "YellowMix" => Color.FromBytes(236, 210, 90),
            "Blue" => Color.FromBytes(80, 140, 230),
            "Dark" or "DarkMix" or "Black" => Color.FromBytes(70, 66, 80),
            "DarkRed" => Color.FromBytes(130, 40, 40),
            "Brown" => Color.FromBytes(150, 100, 60),
            _ => fallback,
        };
    }

    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Color Tint(Color c, float towardsWhite) => Color.Lerp(c, new Color(1, 1, 1, c.A), towardsWhite);
}
