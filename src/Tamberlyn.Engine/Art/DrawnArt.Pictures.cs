/*
 * Draws the game's icons from circles, boxes, lines and triangles through an IconPen, in fractions
 * of the icon's box, with u running right and v running down. Portrait, Figure, Skill, Offer,
 * Investment and Quest take a Look and pick a picture by matching its Subject or Detail strings;
 * the remaining methods draw one picture, or a few variants chosen by a parameter. Larger pictures
 * nest smaller ones by passing them p.Sub(...), a pen for a smaller square inside the icon. The
 * only state is a handful of fixed colours, so the calls are independent of each other. Within a
 * method order matters, because shapes are painted back to front and later ones cover earlier
 * ones.
 */
namespace Tamberlyn.Engine;

public static partial class DrawnArt
{
    private static readonly Color Ink = Color.FromBytes(28, 24, 36);
    /// <summary>
    /// The alpha of 230 out of 255 lets a little of the colour underneath show through, so a
    /// highlight takes on a trace of whatever it lies on.
    /// </summary>
    private static readonly Color Light = Color.FromBytes(255, 255, 255, 230);
    private static readonly Color Skin = Color.FromBytes(246, 206, 170);
    private static readonly Color DungeonKeyMetal = Color.FromBytes(168, 186, 214);
    private static readonly Color RaidKeyMetal = Color.FromBytes(150, 80, 210);

    // ---- currencies: each its own outline as well as its own colour ----------------------------------------

    private static void Coin(IconPen p)
    {
        var gold = Color.FromBytes(242, 188, 40);
        p.Circle(0.5f, 0.5f, 0.46f, Color.FromBytes(176, 120, 20));
        // The gold face sits 0.03 higher than the dark disc behind it. The face ends at v 0.91 and
        // the disc at 0.96, while their tops nearly coincide, so the dark edge shows mostly below
        // and gives the coin thickness.
        p.Circle(0.5f, 0.47f, 0.44f, gold);
        p.Ring(0.5f, 0.47f, 0.32f, 0.05f, Color.FromBytes(200, 140, 24));
        p.Star(0.5f, 0.47f, 0.2f, 5, 0.45f, 0f, Color.FromBytes(255, 236, 150));
        p.Circle(0.36f, 0.3f, 0.06f, Light);
    }

    private static void Gem(IconPen p)
    {
        var deep = Color.FromBytes(20, 130, 170);
        var face = Color.FromBytes(70, 210, 240);
        var top = Color.FromBytes(170, 240, 255);
        p.Quad(0.26f, 0.16f, 0.74f, 0.16f, 0.94f, 0.4f, 0.06f, 0.4f, face);
        p.Tri(0.06f, 0.4f, 0.94f, 0.4f, 0.5f, 0.92f, deep);
        // Narrows to the same tip as the deep triangle, (0.5, 0.92), but starts only 0.4 wide, so
        // the deep colour stays visible as two outer facets. Swapping these two triangles would
        // hide the inner one.
        p.Tri(0.3f, 0.4f, 0.7f, 0.4f, 0.5f, 0.92f, face);
        p.Tri(0.26f, 0.16f, 0.5f, 0.16f, 0.36f, 0.4f, top);
        p.Tri(0.5f, 0.16f, 0.74f, 0.16f, 0.64f, 0.4f, top);
    }

    // The character point: a tall hexagonal crystal.
    private static void BlueStone(IconPen p)
    {
        var dark = Color.FromBytes(30, 60, 150);
        var mid = Color.FromBytes(60, 110, 230);
        var light = Color.FromBytes(150, 190, 255);
        p.Quad(0.5f, 0.04f, 0.78f, 0.26f, 0.78f, 0.74f, 0.5f, 0.96f, dark);
        p.Quad(0.5f, 0.04f, 0.5f, 0.96f, 0.22f, 0.74f, 0.22f, 0.26f, mid);
        // The dark and mid quads meet along u 0.5 as right and left halves. This strip covers the
        // inner part of the dark half, from 0.5 to 0.62, so it has to come after it.
        p.Quad(0.5f, 0.04f, 0.62f, 0.3f, 0.62f, 0.7f, 0.5f, 0.96f, light);
    }

    // A reward of a currency: three of it heaped, the front one largest, and a green arrow rising beside them.
    private static void Reward(IconPen p, string currency)
    {
        for (var i = 0; i < 3; i++)
        {
            // The last part is the front one: i = 2 spans u 0.14 to 0.74 and overlaps the two
            // behind it, at 0.02 to 0.52 and 0.4 to 0.9. Reordering the arms would put a small one
            // in front.
            var part = i switch { 0 => p.Sub(0.02f, 0.34f, 0.5f), 1 => p.Sub(0.4f, 0.36f, 0.5f), _ => p.Sub(0.14f, 0.4f, 0.6f) };
            switch (currency)
            {
                case "Gem": Gem(part); break;
                case "BlueStone": BlueStone(part); break;
                // Any currency name other than the two above is drawn as red ore, an unknown one
                // included.
                default: RedStone(part); break;
            }
        }
        // A dark arrow of width 0.09 goes under a bright one of width 0.06, which leaves an
        // outline. Both run from a larger v to a smaller one, and since v grows downward they
        // point up.
        p.Arrow(0.8f, 0.5f, 0.8f, 0.06f, 0.09f, Color.FromBytes(40, 110, 50));
        p.Arrow(0.8f, 0.48f, 0.8f, 0.08f, 0.06f, Color.FromBytes(110, 220, 110));
    }

    // The item point: a heap of three rough red ore lumps.
    private static void RedStone(IconPen p)
    {
        var dark = Color.FromBytes(120, 24, 30);
        var mid = Color.FromBytes(214, 56, 50);
        var light = Color.FromBytes(255, 150, 130);
        p.Star(0.3f, 0.66f, 0.26f, 5, 1f, 0.1f, dark);
        p.Star(0.72f, 0.68f, 0.24f, 5, 1f, 0.3f, dark);
        // Each mid-coloured lump is 0.04 smaller in radius than its dark twin and 0.02 higher. For
        // the left one the dark rim is 0.06 at the bottom (0.92 against 0.86) but 0.02 at the top,
        // as if lit from above.
        p.Star(0.3f, 0.64f, 0.22f, 5, 1f, 0.1f, mid);
        p.Star(0.72f, 0.66f, 0.2f, 5, 1f, 0.3f, mid);
        // The third lump follows both finished lower ones, so it rests in front of them at the top
        // of the heap.
        p.Star(0.5f, 0.38f, 0.26f, 6, 1f, 0f, dark);
        p.Star(0.5f, 0.36f, 0.22f, 6, 1f, 0f, mid);
        p.Circle(0.44f, 0.3f, 0.06f, light);
    }

    // The PvP point: a medal on a ribbon with crossed swords.
    private static void Medal(IconPen p)
    {
        p.Tri(0.28f, 0.04f, 0.46f, 0.04f, 0.5f, 0.5f, Color.FromBytes(200, 50, 60));
        p.Tri(0.54f, 0.04f, 0.72f, 0.04f, 0.5f, 0.5f, Color.FromBytes(60, 80, 200));
        // The disc reaches up to v 0.3 and hides the point at (0.5, 0.5) where the two ribbons
        // meet, so the ribbons have to be drawn before it.
        p.Circle(0.5f, 0.62f, 0.32f, Color.FromBytes(120, 120, 140));
        p.Circle(0.5f, 0.62f, 0.27f, Color.FromBytes(200, 204, 220));
        p.Line(0.36f, 0.48f, 0.64f, 0.76f, 0.06f, Ink);
        p.Line(0.64f, 0.48f, 0.36f, 0.76f, 0.06f, Ink);
    }

    /// <summary>
    /// The crowned flag changes only the head; the shaft and the two teeth are the same for both
    /// keys. The head comes last so that it covers the shaft's left end at u 0.42, which lies
    /// inside either shape.
    /// </summary>
    private static void Key(IconPen p, Color metal, bool crowned)
    {
        var dark = Shade(metal, 0.6f);
        p.Line(0.42f, 0.5f, 0.9f, 0.5f, 0.1f, metal);
        p.Box(0.72f, 0.5f, 0.07f, 0.2f, metal);
        p.Box(0.84f, 0.5f, 0.07f, 0.14f, metal);
        if (crowned)
        {
            p.Star(0.28f, 0.5f, 0.24f, 4, 1f, 0f, dark);
            p.Star(0.28f, 0.5f, 0.19f, 4, 1f, 0f, metal);
            p.Circle(0.28f, 0.5f, 0.07f, Ink);
        }
        else
        {
            p.Circle(0.27f, 0.5f, 0.22f, dark);
            p.Circle(0.27f, 0.5f, 0.18f, metal);
            p.Circle(0.27f, 0.5f, 0.08f, Ink);
        }
    }

    // The guild point: a green pennant on a pole.
    private static void Banner(IconPen p)
    {
        p.Line(0.2f, 0.06f, 0.2f, 0.96f, 0.06f, Color.FromBytes(120, 90, 60));
        p.Quad(0.22f, 0.1f, 0.86f, 0.1f, 0.86f, 0.62f, 0.22f, 0.62f, Color.FromBytes(60, 160, 90));
        p.Tri(0.54f, 0.62f, 0.86f, 0.62f, 0.86f, 0.84f, Color.FromBytes(40, 120, 70));
        p.Star(0.54f, 0.36f, 0.16f, 5, 0.45f, 0f, Color.FromBytes(240, 220, 120));
    }

    private static void Ticket(IconPen p)
    {
        p.Round(0.06f, 0.24f, 0.88f, 0.52f, 0.2f, Color.FromBytes(230, 100, 170));
        // The notches are painted discs, not holes. They are centred on the ticket's side edges at
        // u 0.06 and 0.94, so half of each lies outside the ticket, over whatever the icon is
        // drawn on.
        p.Circle(0.06f, 0.5f, 0.09f, Ink);
        p.Circle(0.94f, 0.5f, 0.09f, Ink);
        // Four dashes start at v 0.3, 0.41, 0.52 and 0.63. The last ends at 0.69, inside the
        // ticket's lower edge at 0.76; a fifth would end at 0.8 and stick out.
        for (var i = 0; i < 4; i++) p.Box(0.66f, 0.3f + i * 0.11f, 0.03f, 0.06f, Color.FromBytes(150, 50, 110));
        p.Star(0.38f, 0.5f, 0.13f, 5, 0.45f, 0f, Light);
    }

    // ---- faces -----------------------------------------------------------------------------------------------

    private static void Portrait(IconPen p, Look look, bool framed)
    {
        // A two-letter subject counts as a class only if its colour differs from the one
        // ClassColour gives for an empty name. A class that shared that colour would be taken for
        // a creature and end in the default picture below.
        var cls = look.Subject.Length == 2 && ClassColour(look.Subject) != ClassColour("") ? look.Subject : null;
        var back = cls != null ? ClassColour(cls) : VariantColour(look.Detail, Palette(look.Subject));
        if (framed)
        {
            // An accent with zero alpha means that none was given, and the frame is then a darker
            // shade of the background colour.
            var frame = look.Accent.A > 0 ? look.Accent : Shade(back, 0.6f);
            p.Circle(0.5f, 0.5f, 0.48f, frame);
            // For a creature, back and body come from the same expression, so the background is
            // darkened here; at full strength the creature would merge into it.
            p.Circle(0.5f, 0.5f, 0.43f, Shade(back, 0.45f));
        }
        if (cls != null)
        {
            HeroHead(p, cls, back);
            return;
        }
        var body = VariantColour(look.Detail, Palette(look.Subject));
        // Names that share a picture differ only by their palette colour or a flag, such as the
        // wings of FlyPig or the pointed ears of Wolf. A name with no case here is drawn as a
        // slime in its own colour.
        switch (look.Subject)
        {
            case "FlyPig": Pig(p, body, true); break;
            case "Pig": Pig(p, body, false); break;
            case "PetitMushroom" or "Mushroom": Mushroom(p, body); break;
            case "CuteDog" or "Beagle" or "Wolf": Dog(p, body, look.Subject == "Wolf"); break;
            case "BabyDragon": Dragon(p, body); break;
            case "Slime": Slime(p, body); break;
            case "Beholder" or "BeholderHigh": Eye(p, body); break;
            // The skulls, the goblins, the robot and the chest use fixed colours instead of body,
            // so a variant in Detail alters only the background of a framed portrait.
            case "Skeleton": Skull(p, Color.FromBytes(236, 232, 220)); break;
            case "Zombie": Skull(p, Color.FromBytes(140, 170, 120)); break;
            case "Goblin" or "GoblinRed": Goblin(p, look.Subject == "GoblinRed" ? Color.FromBytes(200, 90, 70) : Color.FromBytes(110, 170, 80)); break;
            case "Robo": Robot(p); break;
            // Detail goes through Palette here, as the subject does for other creatures, so a boss
            // takes its colour from the name in Detail.
            case "Boss": Boss(p, Palette(look.Detail)); break;
            case "TreasureChest": Chest(p, Color.FromBytes(170, 120, 60)); break;
            default: Slime(p, body); break;
        }
    }

    /// <summary>
    /// The gap is measured from the middle to each eye, so it is half the distance between them:
    /// 0.12 puts the eyes at u 0.38 and 0.62. Both highlights move up and to the right by 0.35 of
    /// the radius, so the light seems to come from one side rather than mirrored. Call it after the
    /// face is painted, or the face covers the eyes.
    /// </summary>
    private static void Eyes(IconPen p, float v, float gap, float r)
    {
        p.Circle(0.5f - gap, v, r, Ink);
        p.Circle(0.5f + gap, v, r, Ink);
        p.Circle(0.5f - gap + r * 0.35f, v - r * 0.35f, r * 0.35f, Light);
        p.Circle(0.5f + gap + r * 0.35f, v - r * 0.35f, r * 0.35f, Light);
    }

    /// <summary>
    /// Draws only the head, over a background the caller has already painted if it wants one. The
    /// switch has no default, so a new class needs a case here as well as a colour of its own in
    /// ClassColour; without one, Portrait shows no face for it.
    /// </summary>
    private static void HeroHead(IconPen p, string cls, Color colour)
    {
        var dark = Shade(colour, 0.7f);
        switch (cls)
        {
            case "Ro": // a hood in the class colour with a mask across the eyes
                p.Circle(0.5f, 0.52f, 0.34f, dark);
                p.Circle(0.5f, 0.5f, 0.3f, colour);
                p.Tri(0.22f, 0.48f, 0.78f, 0.48f, 0.5f, 0.1f, colour);
                p.Circle(0.5f, 0.58f, 0.23f, Skin);
                p.Box(0.28f, 0.5f, 0.44f, 0.1f, Ink);
                // Eyes would draw Ink pupils, which cannot be seen on the Ink mask, so this face
                // gets two plain light dots.
                p.Circle(0.42f, 0.55f, 0.03f, Light);
                p.Circle(0.58f, 0.55f, 0.03f, Light);
                break;
            case "Wa": // a steel helmet with a red crest
                p.Tri(0.38f, 0.2f, 0.62f, 0.2f, 0.5f, 0.04f, colour);
                // The steel colours are fixed; only the crest above takes the class colour.
                p.Circle(0.5f, 0.5f, 0.3f, Color.FromBytes(170, 176, 190));
                p.Round(0.26f, 0.5f, 0.48f, 0.3f, 0.4f, Skin);
                p.Box(0.2f, 0.44f, 0.6f, 0.08f, Color.FromBytes(120, 126, 140));
                p.Box(0.47f, 0.44f, 0.06f, 0.2f, Color.FromBytes(120, 126, 140));
                Eyes(p, 0.6f, 0.11f, 0.035f);
                break;
            case "So": // a pointed hat with a wide brim
                // The hair is a disc 0.04 wider than the skin drawn over it, so it remains as a
                // rim around the face. The brim and the hat then cover its upper part.
                p.Circle(0.5f, 0.62f, 0.24f, Color.FromBytes(240, 220, 140));
                p.Circle(0.5f, 0.62f, 0.2f, Skin);
                p.Round(0.1f, 0.4f, 0.8f, 0.1f, 1f, dark);
                p.Tri(0.26f, 0.42f, 0.74f, 0.42f, 0.62f, 0.02f, colour);
                p.Star(0.52f, 0.3f, 0.06f, 5, 0.45f, 0f, Color.FromBytes(250, 230, 120));
                Eyes(p, 0.64f, 0.09f, 0.035f);
                break;
            case "Ar": // a green cap with a feather
                p.Circle(0.5f, 0.58f, 0.25f, Skin);
                p.Quad(0.22f, 0.5f, 0.26f, 0.3f, 0.74f, 0.3f, 0.78f, 0.5f, colour);
                p.Tri(0.7f, 0.34f, 0.9f, 0.06f, 0.78f, 0.36f, Color.FromBytes(230, 80, 60));
                Eyes(p, 0.6f, 0.1f, 0.035f);
                break;
            case "Ra": // a broad hat
                p.Circle(0.5f, 0.6f, 0.25f, Skin);
                p.Round(0.08f, 0.38f, 0.84f, 0.1f, 1f, dark);
                p.Round(0.3f, 0.16f, 0.4f, 0.26f, 0.3f, colour);
                Eyes(p, 0.62f, 0.1f, 0.035f);
                p.Line(0.4f, 0.74f, 0.6f, 0.74f, 0.03f, Ink);
                break;
        }
    }

    private static void Pig(IconPen p, Color body, bool wings)
    {
        if (wings)
        {
            // The wings come first so that the body disc, which starts at u 0.2, hides their inner
            // corners at u 0.22 and they seem to grow from behind.
            p.Tri(0.22f, 0.5f, 0.02f, 0.26f, 0.12f, 0.62f, Light);
            p.Tri(0.78f, 0.5f, 0.98f, 0.26f, 0.88f, 0.62f, Light);
        }
        p.Tri(0.24f, 0.36f, 0.34f, 0.14f, 0.44f, 0.3f, Shade(body, 0.8f));
        p.Tri(0.76f, 0.36f, 0.66f, 0.14f, 0.56f, 0.3f, Shade(body, 0.8f));
        p.Circle(0.5f, 0.56f, 0.3f, body);
        p.Round(0.38f, 0.6f, 0.24f, 0.15f, 1f, Shade(body, 0.8f));
        p.Circle(0.45f, 0.675f, 0.025f, Ink);
        p.Circle(0.55f, 0.675f, 0.025f, Ink);
        Eyes(p, 0.5f, 0.12f, 0.035f);
    }

    private static void Mushroom(IconPen p, Color cap)
    {
        p.Round(0.34f, 0.46f, 0.32f, 0.4f, 0.5f, Color.FromBytes(240, 226, 200));
        p.Circle(0.5f, 0.44f, 0.34f, cap);
        p.Box(0.14f, 0.44f, 0.72f, 0.12f, Color.FromBytes(240, 226, 200));
        p.Circle(0.38f, 0.3f, 0.06f, Light);
        p.Circle(0.62f, 0.26f, 0.05f, Light);
        p.Circle(0.5f, 0.16f, 0.04f, Light);
        Eyes(p, 0.66f, 0.07f, 0.03f);
    }

    private static void Dog(IconPen p, Color body, bool pointed)
    {
        var ear = Shade(body, 0.65f);
        // Pointed ears are drawn before the head, which hides their bases. Hanging ears are drawn
        // after it, so they lie over its sides.
        if (pointed)
        {
            p.Tri(0.2f, 0.42f, 0.28f, 0.08f, 0.44f, 0.3f, ear);
            p.Tri(0.8f, 0.42f, 0.72f, 0.08f, 0.56f, 0.3f, ear);
        }
        p.Circle(0.5f, 0.54f, 0.3f, body);
        if (!pointed)
        {
            p.Round(0.14f, 0.3f, 0.16f, 0.4f, 1f, ear);
            p.Round(0.7f, 0.3f, 0.16f, 0.4f, 1f, ear);
        }
        p.Round(0.36f, 0.6f, 0.28f, 0.2f, 1f, Tint(body, 0.5f));
        p.Circle(0.5f, 0.63f, 0.05f, Ink);
        Eyes(p, 0.48f, 0.12f, 0.035f);
    }

    private static void Dragon(IconPen p, Color body)
    {
        p.Tri(0.28f, 0.34f, 0.22f, 0.06f, 0.4f, 0.28f, Color.FromBytes(250, 236, 200));
        p.Tri(0.72f, 0.34f, 0.78f, 0.06f, 0.6f, 0.28f, Color.FromBytes(250, 236, 200));
        p.Circle(0.5f, 0.52f, 0.3f, body);
        p.Round(0.32f, 0.58f, 0.36f, 0.22f, 1f, Tint(body, 0.35f));
        p.Circle(0.43f, 0.66f, 0.02f, Ink);
        p.Circle(0.57f, 0.66f, 0.02f, Ink);
        Eyes(p, 0.46f, 0.12f, 0.045f);
    }

    private static void Slime(IconPen p, Color body)
    {
        p.Circle(0.5f, 0.6f, 0.32f, body);
        // The box is as wide as the disc, 0.18 to 0.82, and starts at the disc's centre line. The
        // sides therefore run straight down to v 0.82 instead of curving in, and only the bottom
        // of the disc bulges out below.
        p.Box(0.18f, 0.6f, 0.64f, 0.22f, body);
        p.Circle(0.38f, 0.42f, 0.06f, Tint(body, 0.6f));
        Eyes(p, 0.6f, 0.1f, 0.04f);
    }

    private static void Eye(IconPen p, Color body)
    {
        p.Circle(0.5f, 0.52f, 0.36f, body);
        p.Circle(0.5f, 0.52f, 0.22f, Light);
        p.Circle(0.5f, 0.52f, 0.1f, Ink);
        // The lashes fan out because their tips are spaced wider than their roots: the roots are
        // at u 0.3, 0.5 and 0.7, the tips at 0.26, 0.5 and 0.74.
        for (var i = 0; i < 3; i++) p.Line(0.3f + i * 0.2f, 0.2f, 0.26f + i * 0.24f, 0.04f, 0.04f, Shade(body, 0.6f));
    }

    private static void Skull(IconPen p, Color bone)
    {
        p.Circle(0.5f, 0.44f, 0.3f, bone);
        p.Round(0.34f, 0.6f, 0.32f, 0.22f, 0.4f, bone);
        p.Circle(0.39f, 0.46f, 0.08f, Ink);
        p.Circle(0.61f, 0.46f, 0.08f, Ink);
        p.Tri(0.46f, 0.62f, 0.54f, 0.62f, 0.5f, 0.55f, Ink);
        for (var i = 0; i < 3; i++) p.Box(0.4f + i * 0.08f, 0.72f, 0.03f, 0.08f, Ink);
    }

    private static void Goblin(IconPen p, Color skin)
    {
        p.Tri(0.24f, 0.5f, 0.02f, 0.3f, 0.28f, 0.38f, skin);
        p.Tri(0.76f, 0.5f, 0.98f, 0.3f, 0.72f, 0.38f, skin);
        p.Circle(0.5f, 0.52f, 0.28f, skin);
        Eyes(p, 0.48f, 0.1f, 0.04f);
        p.Tri(0.4f, 0.66f, 0.6f, 0.66f, 0.5f, 0.74f, Ink);
    }

    private static void Robot(IconPen p)
    {
        var steel = Color.FromBytes(150, 160, 180);
        p.Line(0.5f, 0.22f, 0.5f, 0.06f, 0.04f, steel);
        p.Circle(0.5f, 0.06f, 0.05f, Color.FromBytes(230, 80, 60));
        p.Round(0.22f, 0.22f, 0.56f, 0.56f, 0.25f, steel);
        p.Round(0.3f, 0.36f, 0.4f, 0.16f, 0.5f, Ink);
        p.Circle(0.4f, 0.44f, 0.04f, Color.FromBytes(120, 230, 255));
        p.Circle(0.6f, 0.44f, 0.04f, Color.FromBytes(120, 230, 255));
        p.Box(0.38f, 0.62f, 0.24f, 0.05f, Ink);
    }

    private static void Boss(IconPen p, Color colour)
    {
        p.Circle(0.5f, 0.56f, 0.3f, Shade(colour, 0.6f));
        // The crown's band reaches down to v 0.34 and the head's top is at 0.26, so the crown has
        // to follow the head to sit on it.
        p.Quad(0.26f, 0.34f, 0.26f, 0.14f, 0.74f, 0.14f, 0.74f, 0.34f, Color.FromBytes(240, 200, 70));
        p.Tri(0.26f, 0.14f, 0.38f, 0.14f, 0.32f, 0.02f, Color.FromBytes(240, 200, 70));
        p.Tri(0.44f, 0.14f, 0.56f, 0.14f, 0.5f, 0.02f, Color.FromBytes(240, 200, 70));
        p.Tri(0.62f, 0.14f, 0.74f, 0.14f, 0.68f, 0.02f, Color.FromBytes(240, 200, 70));
        p.Circle(0.4f, 0.56f, 0.05f, Color.FromBytes(255, 90, 70));
        p.Circle(0.6f, 0.56f, 0.05f, Color.FromBytes(255, 90, 70));
    }

    // A whole figure, for a model without its skeleton art: body in the class colour, the face on top.
    private static void Figure(IconPen p, Look look)
    {
        // Length alone decides here: any two-character subject gets a body with legs. Other
        // subjects are creatures, whose unframed portrait is already the whole figure.
        var cls = look.Subject.Length == 2 ? look.Subject : "";
        if (cls.Length == 0)
        {
            Portrait(p, look with { Kind = Kind.Portrait }, false);
            return;
        }
        var colour = ClassColour(cls);
        p.Line(0.42f, 0.7f, 0.38f, 0.98f, 0.08f, Shade(colour, 0.5f));
        p.Line(0.58f, 0.7f, 0.62f, 0.98f, 0.08f, Shade(colour, 0.5f));
        p.Round(0.32f, 0.38f, 0.36f, 0.36f, 0.4f, colour);
        // The belt shows the accent, but not when the accent is fully transparent or equals the
        // first grade colour, so a figure of the lowest entry in GradeColours has no belt.
        if (look.Accent.A > 0 && look.Accent != GradeColours[0]) p.Box(0.32f, 0.52f, 0.36f, 0.06f, look.Accent);
        var face = look with { Kind = Kind.Portrait };
        // The head's square spans u 0.18 to 0.82 and starts slightly above the icon at v -0.02.
        // The face's centre lands near v 0.3, and its lower part overlaps the body's top at 0.38,
        // so it is drawn last.
        Portrait(p.Sub(0.18f, -0.02f, 0.64f), face, false);
    }

    // ---- skills ----------------------------------------------------------------------------------------------

    private static void Skill(IconPen p, Look look)
    {
        // Subject holds the class, which colours the panel, and Detail holds the skill name, which
        // picks the symbol. A name without a case below leaves the panel bare apart from any pips.
        var colour = ClassColour(look.Subject);
        // The suffix alone marks a passive skill: "HitPointSelf" gets a panel darkened to 0.8,
        // while "Shield" keeps the full class colour. The comparison is case-sensitive.
        var passive = look.Detail.EndsWith("Self", StringComparison.Ordinal);
        p.Round(0.02f, 0.02f, 0.96f, 0.96f, 0.25f, Shade(colour, 0.55f));
        p.Round(0.08f, 0.08f, 0.84f, 0.84f, 0.22f, passive ? Shade(colour, 0.8f) : colour);
        var g = Color.FromBytes(255, 250, 235);
        switch (look.Detail)
        {
            case "NormalAttack" or "Attack":
                p.Line(0.28f, 0.72f, 0.72f, 0.28f, 0.09f, g);
                p.Line(0.3f, 0.56f, 0.44f, 0.7f, 0.06f, g);
                break;
            case "First":
                p.Line(0.26f, 0.74f, 0.74f, 0.26f, 0.08f, g);
                p.Line(0.26f, 0.26f, 0.74f, 0.74f, 0.08f, g);
                break;
            case "Second":
                p.Star(0.5f, 0.5f, 0.32f, 8, 0.4f, 0f, g);
                break;
            case "Ultimate":
                p.Ring(0.5f, 0.5f, 0.34f, 0.05f, g);
                p.Star(0.5f, 0.5f, 0.26f, 5, 0.45f, 0f, Color.FromBytes(255, 220, 90));
                break;
            case "Berserk":
            case "FireAttack":
                p.Circle(0.5f, 0.6f, 0.2f, Color.FromBytes(255, 150, 50));
                p.Tri(0.3f, 0.58f, 0.7f, 0.58f, 0.5f, 0.14f, Color.FromBytes(255, 150, 50));
                p.Circle(0.5f, 0.64f, 0.1f, Color.FromBytes(255, 230, 120));
                break;
            case "Dash":
                p.Chevron(0.38f, 0.5f, 0.18f, 0.08f, g);
                p.Chevron(0.62f, 0.5f, 0.18f, 0.08f, g);
                break;
            case "Shield":
                p.Shield(0.5f, 0.5f, 0.46f, 0.56f, g);
                // The inner shield repeats the panel's colour, so the outer one reads as a thick
                // outline. That holds because "Shield" does not end in "Self" and its panel is not
                // darkened.
                p.Shield(0.5f, 0.5f, 0.3f, 0.38f, colour);
                break;
            case "MeteorStrike":
                p.Line(0.7f, 0.2f, 0.42f, 0.5f, 0.1f, Color.FromBytes(255, 200, 90));
                p.Line(0.8f, 0.34f, 0.52f, 0.62f, 0.05f, Color.FromBytes(255, 200, 90));
                p.Circle(0.38f, 0.62f, 0.16f, Color.FromBytes(255, 120, 50));
                break;
            case "IceStorm":
                for (var i = 0; i < 3; i++)
                {
                    // The angles are 0, 60 and 120 degrees. Each line runs through the centre to
                    // both sides, so three lines make the six arms of a snowflake; spreading them
                    // over a full turn would draw one line twice over.
                    var a = MathF.PI * i / 3f;
                    var (dx, dy) = (MathF.Cos(a) * 0.32f, MathF.Sin(a) * 0.32f);
                    p.Line(0.5f - dx, 0.5f - dy, 0.5f + dx, 0.5f + dy, 0.06f, Color.FromBytes(200, 240, 255));
                }
                p.Circle(0.5f, 0.5f, 0.07f, Color.FromBytes(200, 240, 255));
                break;
            case "RainingArrow":
                // The remainder drops the middle arrow by 0.08, so it runs from v 0.28 to 0.8
                // while its neighbours run from 0.2 to 0.72. The larger v comes second, so the
                // arrows point down.
                for (var i = 0; i < 3; i++) p.Arrow(0.3f + i * 0.2f, 0.2f + (i % 2) * 0.08f, 0.3f + i * 0.2f, 0.72f + (i % 2) * 0.08f, 0.05f, g);
                break;
            case "PhysicalDamageSelf":
                p.Line(0.5f, 0.78f, 0.5f, 0.22f, 0.09f, g);
                p.Line(0.34f, 0.64f, 0.66f, 0.64f, 0.07f, g);
                p.Arrow(0.76f, 0.6f, 0.76f, 0.22f, 0.05f, Color.FromBytes(140, 255, 140));
                break;
            case "ArmorClassSelf":
                p.Shield(0.46f, 0.52f, 0.44f, 0.54f, g);
                p.Arrow(0.78f, 0.6f, 0.78f, 0.22f, 0.05f, Color.FromBytes(140, 255, 140));
                break;
            case "MagicalDamageSelf":
                p.Circle(0.46f, 0.54f, 0.2f, Color.FromBytes(180, 200, 255));
                p.Star(0.46f, 0.54f, 0.12f, 4, 0.35f, 0f, g);
                p.Arrow(0.78f, 0.6f, 0.78f, 0.22f, 0.05f, Color.FromBytes(140, 255, 140));
                break;
            case "MagicResistanceSelf":
                p.Shield(0.46f, 0.52f, 0.44f, 0.54f, Color.FromBytes(180, 200, 255));
                p.Circle(0.46f, 0.46f, 0.09f, g);
                p.Arrow(0.78f, 0.6f, 0.78f, 0.22f, 0.05f, Color.FromBytes(140, 255, 140));
                break;
            case "HitPointSelf":
                p.Heart(0.46f, 0.46f, 0.44f, Color.FromBytes(255, 110, 120));
                p.Arrow(0.8f, 0.6f, 0.8f, 0.22f, 0.05f, Color.FromBytes(140, 255, 140));
                break;
            case "Summon":
                p.Ring(0.5f, 0.5f, 0.3f, 0.05f, g);
                p.Ring(0.5f, 0.5f, 0.16f, 0.05f, g);
                break;
            case "PetAttack":
                Paw(p, g);
                break;
        }
        // Number counts from zero, so 0 to 4 give one to five pips; 2 gives three. A value outside
        // that range, negative ones included, draws none.
        if (look.Number >= 0 && look.Number < 5) p.Pips(0.5f, 0.86f, look.Number + 1, 0.035f, Color.FromBytes(255, 230, 120));
    }

    private static void Paw(IconPen p, Color c)
    {
        p.Circle(0.5f, 0.6f, 0.17f, c);
        p.Circle(0.3f, 0.4f, 0.08f, c);
        p.Circle(0.43f, 0.3f, 0.08f, c);
        p.Circle(0.57f, 0.3f, 0.08f, c);
        p.Circle(0.7f, 0.4f, 0.08f, c);
    }

    // ---- items -----------------------------------------------------------------------------------------------

    private static void GradeBack(IconPen p, Color grade)
    {
        p.Round(0.02f, 0.02f, 0.96f, 0.96f, 0.2f, Shade(grade, 0.5f));
        p.Round(0.07f, 0.07f, 0.86f, 0.86f, 0.18f, Color.FromBytes(36, 40, 56));
        p.Circle(0.5f, 0.5f, 0.36f, Shade(grade, 0.35f));
    }

    /// <summary>
    /// Pass false for back when the caller has painted its own panel, as Investment and Quest do,
    /// because GradeBack fills nearly the whole icon and would cover it. An empty or unlisted class
    /// falls through to the sword.
    /// </summary>
    private static void Weapon(IconPen p, string cls, Color grade, bool back)
    {
        if (back) GradeBack(p, grade);
        var steel = Tint(grade, 0.45f);
        var grip = Color.FromBytes(120, 80, 50);
        switch (cls)
        {
            case "Ro": // two daggers
                p.Line(0.3f, 0.74f, 0.56f, 0.3f, 0.08f, steel);
                p.Line(0.22f, 0.62f, 0.38f, 0.72f, 0.05f, grip);
                p.Line(0.7f, 0.74f, 0.46f, 0.3f, 0.08f, Shade(steel, 0.85f));
                p.Line(0.62f, 0.72f, 0.78f, 0.62f, 0.05f, grip);
                break;
            case "So": // a staff with an orb
                p.Line(0.3f, 0.86f, 0.62f, 0.3f, 0.07f, grip);
                p.Circle(0.66f, 0.26f, 0.13f, grade);
                p.Circle(0.63f, 0.23f, 0.05f, Light);
                break;
            case "Ar": // a bow
                p.Arc(0.32f, 0.5f, 0.38f, -0.2f, 0.2f, 0.07f, grip);
                p.Line(0.62f, 0.14f, 0.62f, 0.86f, 0.02f, Light);
                p.Arrow(0.22f, 0.5f, 0.8f, 0.5f, 0.035f, steel);
                break;
            case "Ra": // a crossbow
                p.Line(0.5f, 0.22f, 0.5f, 0.84f, 0.08f, grip);
                // Arc takes its start and end as fractions of a full turn, clockwise from the
                // right. From 0.6 to 0.9 it bulges upward, and its ends, near u 0.24 and 0.76 at v
                // 0.43, lie just above the string's ends.
                p.Arc(0.5f, 0.62f, 0.32f, 0.6f, 0.9f, 0.06f, steel);
                p.Line(0.23f, 0.46f, 0.77f, 0.46f, 0.02f, Light);
                p.Arrow(0.5f, 0.6f, 0.5f, 0.14f, 0.035f, steel);
                break;
            default: // a sword
                p.Line(0.3f, 0.7f, 0.72f, 0.28f, 0.1f, steel);
                p.Line(0.22f, 0.56f, 0.44f, 0.78f, 0.06f, grade);
                p.Line(0.2f, 0.8f, 0.3f, 0.7f, 0.07f, grip);
                break;
        }
    }

    private static void Armor(IconPen p, string cls, Color grade)
    {
        GradeBack(p, grade);
        // With a class, the plate is the class colour moved 45% of the way to the grade colour, so
        // both can be recognised. With an empty class, it is the grade colour alone.
        var plate = cls.Length > 0 ? Color.Lerp(ClassColour(cls), grade, 0.45f) : grade;
        p.Quad(0.2f, 0.3f, 0.4f, 0.2f, 0.4f, 0.8f, 0.26f, 0.8f, plate);
        p.Quad(0.6f, 0.2f, 0.8f, 0.3f, 0.74f, 0.8f, 0.6f, 0.8f, plate);
        p.Box(0.38f, 0.3f, 0.24f, 0.5f, Shade(plate, 0.85f));
        p.Tri(0.4f, 0.2f, 0.6f, 0.2f, 0.5f, 0.34f, Color.FromBytes(36, 40, 56));
        p.Box(0.26f, 0.56f, 0.48f, 0.05f, grade);
    }

    private static void Chest(IconPen p, Color colour)
    {
        var wood = Shade(colour, 0.85f);
        p.Round(0.1f, 0.24f, 0.8f, 0.3f, 0.5f, Tint(colour, 0.15f));
        p.Box(0.1f, 0.44f, 0.8f, 0.42f, wood);
        p.Box(0.1f, 0.44f, 0.8f, 0.06f, Shade(colour, 0.55f));
        // The bands run from v 0.24 to 0.86, across both lid and box, so they follow both; the
        // lock then follows the bands.
        p.Box(0.24f, 0.24f, 0.06f, 0.62f, Color.FromBytes(240, 200, 80));
        p.Box(0.7f, 0.24f, 0.06f, 0.62f, Color.FromBytes(240, 200, 80));
        p.Round(0.42f, 0.4f, 0.16f, 0.2f, 0.3f, Color.FromBytes(240, 200, 80));
        p.Circle(0.5f, 0.49f, 0.03f, Ink);
    }

    // A store offer: what it gives, with a badge for how it is paid (a video or gems).
    private static void Offer(IconPen p, Look look)
    {
        var s = look.Subject;
        var byVideo = s.StartsWith("Ad", StringComparison.Ordinal);
        // The length test separates the two meanings of "Gem": "Gem" alone is an offer of gems,
        // while "GemGold" is gold paid for with gems.
        var byGems = s.StartsWith("Gem", StringComparison.Ordinal) && s.Length > 3;
        // The payment prefix is cut off so that one set of tests below serves all offers: "AdGold"
        // and "GemGold" both become "Gold", and a name without a prefix stays whole.
        var what = byVideo ? s[2..] : byGems ? s[3..] : s;
        var inner = p.Sub(0.04f, 0.04f, 0.8f);
        // "AutoLevelUp" also ends in "Up", but there the word belongs to the name and the
        // AutoLevel picture has an arrow of its own, so it gets no second one.
        var up = what.EndsWith("Up", StringComparison.Ordinal) && !what.Contains("AutoLevel", StringComparison.Ordinal);
        // The prefixes tested here exclude each other, so their order is free. A speed offer is
        // drawn at level 1 if it names Normal without Fast and at level 2 otherwise, and an
        // unknown offer becomes a gift box in the accent colour.
        if (what.StartsWith("Gold", StringComparison.Ordinal)) Coin(inner);
        else if (what.StartsWith("Gem", StringComparison.Ordinal)) Gem(inner);
        else if (what.StartsWith("Speed", StringComparison.Ordinal)) Speed(inner, what.Contains("Fast", StringComparison.Ordinal) ? 2 : what.Contains("Normal", StringComparison.Ordinal) ? 1 : 2);
        else if (what.StartsWith("AutoLevel", StringComparison.Ordinal)) AutoLevel(inner, true);
        else if (what.StartsWith("Attack", StringComparison.Ordinal)) Weapon(inner, "", GradeColours[1], true);
        else Gift(inner, look.Accent);
        if (up)
        {
            p.Circle(0.2f, 0.2f, 0.15f, Color.FromBytes(24, 28, 40));
            p.Arrow(0.2f, 0.32f, 0.2f, 0.08f, 0.05f, Color.FromBytes(120, 240, 120));
        }
        if (byVideo)
        {
            p.Round(0.56f, 0.64f, 0.42f, 0.32f, 0.3f, Color.FromBytes(200, 60, 70));
            p.Tri(0.71f, 0.71f, 0.71f, 0.89f, 0.86f, 0.8f, Light);
        }
        else if (byGems)
        {
            p.Circle(0.78f, 0.8f, 0.19f, Color.FromBytes(24, 28, 40));
            // A square of 0.32 starting at (0.62, 0.64) has its middle at (0.78, 0.8), the centre
            // of the dark disc. Move the two together.
            Gem(p.Sub(0.62f, 0.64f, 0.32f));
        }
    }

    private static void Gift(IconPen p, Color colour)
    {
        p.Box(0.14f, 0.4f, 0.72f, 0.5f, colour);
        p.Box(0.1f, 0.28f, 0.8f, 0.14f, Tint(colour, 0.2f));
        p.Box(0.45f, 0.28f, 0.1f, 0.62f, Color.FromBytes(250, 230, 120));
        p.Tri(0.5f, 0.28f, 0.28f, 0.1f, 0.3f, 0.3f, Color.FromBytes(250, 230, 120));
        p.Tri(0.5f, 0.28f, 0.72f, 0.1f, 0.7f, 0.3f, Color.FromBytes(250, 230, 120));
    }

    // ---- boosts, quests, investments -------------------------------------------------------------------------

    private static void Speed(IconPen p, int level)
    {
        p.Circle(0.5f, 0.5f, 0.46f, Color.FromBytes(40, 70, 120));
        p.Circle(0.5f, 0.5f, 0.4f, level > 1 ? Color.FromBytes(240, 170, 50) : level == 1 ? Color.FromBytes(80, 140, 220) : Color.FromBytes(110, 114, 128));
        // Level 0 or below means the boost is off and shows the two bars of a pause sign on grey.
        // Returning here also ensures that the count below is at least 1.
        if (level <= 0)
        {
            p.Box(0.36f, 0.32f, 0.1f, 0.36f, Light);
            p.Box(0.54f, 0.32f, 0.1f, 0.36f, Light);
            return;
        }
        // The level is already positive, so only the upper limit takes effect: level 5 still draws
        // three triangles, which keeps the row inside the disc.
        var n = Math.Clamp(level, 1, 3);
        var width = 0.16f * n;
        for (var i = 0; i < n; i++)
        {
            // The row is centred and then moved right by 0.04. For n = 2 the width is 0.32, so the
            // triangles start at u 0.38 and 0.54 and the last one ends at 0.7.
            var u = 0.5f - width / 2f + 0.16f * i + 0.04f;
            p.Tri(u, 0.32f, u, 0.68f, u + 0.16f, 0.5f, Light);
        }
    }

    private static void AutoLevel(IconPen p, bool on)
    {
        var colour = on ? Color.FromBytes(70, 180, 90) : Color.FromBytes(110, 114, 128);
        p.Circle(0.5f, 0.5f, 0.46f, Shade(colour, 0.6f));
        p.Circle(0.5f, 0.5f, 0.4f, colour);
        // The arc covers three quarters of a turn, from 0.05 to 0.8, and leaves the gap at the
        // upper right.
        p.Arc(0.5f, 0.5f, 0.26f, 0.05f, 0.8f, 0.06f, Light);
        p.Arrow(0.5f, 0.74f, 0.5f, 0.24f, 0.08f, Light);
    }

    private static void Investment(IconPen p, Look look)
    {
        var s = look.Subject;
        p.Round(0.02f, 0.02f, 0.96f, 0.96f, 0.22f, look.Accent);
        p.Round(0.07f, 0.07f, 0.86f, 0.86f, 0.2f, Tint(look.Accent, 0.15f));
        var inner = p.Sub(0.14f, 0.14f, 0.6f);
        // The first match wins, so narrow words must stay ahead of the broad ones they contain:
        // "ItemPoint" is tested before "Item", or the ore would become a sword. Likewise, a name
        // with both "Critical" and "Attack" gets the star. An "Enhance" name in which
        // ClassFromWord finds no class falls through to the later tests, and a name that matches
        // nothing gets a plain light shape.
        if (s.Contains("Gold", StringComparison.Ordinal)) Coin(inner);
        else if (s.Contains("CharacterPoint", StringComparison.Ordinal)) BlueStone(inner);
        else if (s.Contains("ItemPoint", StringComparison.Ordinal)) RedStone(inner);
        else if (s.Contains("HitPoint", StringComparison.Ordinal)) inner.Heart(0.5f, 0.5f, 0.8f, Color.FromBytes(240, 90, 100));
        else if (s.StartsWith("Enhance", StringComparison.Ordinal) && ClassFromWord(s) is { Length: > 0 } cls)
            Portrait(inner, new Look(Kind.Portrait, cls), true);
        else if (s.Contains("Pet", StringComparison.Ordinal)) Paw(inner, Light);
        else if (s.Contains("Item", StringComparison.Ordinal)) Weapon(inner, "", GradeColours[2], false);
        else if (s.Contains("JumpStage", StringComparison.Ordinal))
        {
            inner.Line(0.3f, 0.1f, 0.3f, 0.92f, 0.07f, Light);
            inner.Tri(0.33f, 0.12f, 0.33f, 0.5f, 0.84f, 0.31f, Color.FromBytes(230, 80, 70));
        }
        else if (s.Contains("CoolTime", StringComparison.Ordinal) || s.Contains("ReduceSlotSkill", StringComparison.Ordinal)) Hourglass(inner);
        else if (s.Contains("Critical", StringComparison.Ordinal)) inner.Star(0.5f, 0.5f, 0.42f, 4, 0.35f, 0f, Color.FromBytes(255, 220, 90));
        else if (s.Contains("Ultimate", StringComparison.Ordinal)) inner.Star(0.5f, 0.5f, 0.44f, 5, 0.45f, 0f, Color.FromBytes(255, 220, 90));
        else if (s.Contains("Attack", StringComparison.Ordinal)) Weapon(inner, "", GradeColours[1], false);
        else inner.Star(0.5f, 0.5f, 0.4f, 6, 1f, 0f, Light);

        // The badge shows the direction of the effect: a name containing "Reduce" gets a blue
        // arrow pointing down, any other a green one pointing up.
        var reduce = s.Contains("Reduce", StringComparison.Ordinal);
        var arrow = reduce ? Color.FromBytes(120, 200, 255) : Color.FromBytes(120, 240, 120);
        p.Circle(0.78f, 0.78f, 0.16f, Color.FromBytes(24, 28, 40));
        if (reduce) p.Arrow(0.78f, 0.66f, 0.78f, 0.9f, 0.05f, arrow);
        else p.Arrow(0.78f, 0.9f, 0.78f, 0.66f, 0.05f, arrow);
        // One pip per started ten, at most four: 1 to 9 give one, 10 to 19 two, 25 gives three,
        // and 30 to 99 give four. Zero, negative numbers and 100 or more draw none.
        if (look.Number > 0 && look.Number < 100) p.Pips(0.26f, 0.84f, Math.Min(4, look.Number / 10 + 1), 0.03f, Light);
    }

    /// <summary>
    /// Finds a class word anywhere in the name, case-sensitively, and returns the two-letter code
    /// that ClassColour and HeroHead work with. "Fighter" and "Warrior" are the same class. The
    /// result is empty rather than null when no word matches, and Investment tests its length to
    /// move on.
    /// </summary>
    private static string ClassFromWord(string s)
    {
        if (s.Contains("Rogue", StringComparison.Ordinal)) return "Ro";
        if (s.Contains("Fighter", StringComparison.Ordinal) || s.Contains("Warrior", StringComparison.Ordinal)) return "Wa";
        if (s.Contains("Sorceress", StringComparison.Ordinal)) return "So";
        if (s.Contains("Archer", StringComparison.Ordinal)) return "Ar";
        if (s.Contains("Ranger", StringComparison.Ordinal)) return "Ra";
        return "";
    }

    private static void Hourglass(IconPen p)
    {
        var sand = Color.FromBytes(240, 200, 110);
        p.Box(0.22f, 0.08f, 0.56f, 0.08f, Light);
        p.Box(0.22f, 0.84f, 0.56f, 0.08f, Light);
        // Both triangles end at (0.5, 0.5), which forms the narrow neck; the upper one is paler so
        // that the sand seems to have run down.
        p.Tri(0.28f, 0.16f, 0.72f, 0.16f, 0.5f, 0.5f, Tint(sand, 0.5f));
        p.Tri(0.28f, 0.84f, 0.72f, 0.84f, 0.5f, 0.5f, sand);
    }

    private static void Quest(IconPen p, Look look)
    {
        var paper = Color.FromBytes(236, 220, 180);
        var ink = Color.FromBytes(90, 60, 40);
        p.Round(0.06f, 0.06f, 0.88f, 0.88f, 0.18f, Color.FromBytes(150, 110, 70));
        p.Round(0.11f, 0.11f, 0.78f, 0.78f, 0.16f, paper);
        // The weekly ring lies on the paper beneath the subject's picture, so it has to be drawn
        // before any of the branches below.
        if (look.Detail == "Weekly") p.Ring(0.5f, 0.5f, 0.36f, 0.03f, Color.FromBytes(190, 150, 90));
        var s = look.Subject;
        var g = p.Sub(0.2f, 0.2f, 0.6f);
        // "KillBoss" has to be tested before "Kill", since a boss quest begins with both and would
        // otherwise show a sword instead of a skull. A subject that matches no test gets the flag
        // at the end.
        if (s.StartsWith("Login", StringComparison.Ordinal))
        {
            g.Box(0.1f, 0.2f, 0.8f, 0.7f, Light);
            g.Box(0.1f, 0.2f, 0.8f, 0.2f, Color.FromBytes(210, 70, 60));
            g.Box(0.28f, 0.08f, 0.08f, 0.2f, ink);
            g.Box(0.64f, 0.08f, 0.08f, 0.2f, ink);
            g.Box(0.3f, 0.55f, 0.16f, 0.14f, ink);
        }
        else if (s.StartsWith("KillBoss", StringComparison.Ordinal)) Skull(g, Color.FromBytes(250, 246, 236));
        else if (s.StartsWith("Kill", StringComparison.Ordinal)) Weapon(g, "", Color.FromBytes(150, 150, 170), false);
        else if (s.Contains("PvP", StringComparison.Ordinal))
        {
            g.Line(0.16f, 0.84f, 0.84f, 0.16f, 0.1f, Color.FromBytes(110, 116, 140));
            g.Line(0.16f, 0.16f, 0.84f, 0.84f, 0.1f, Color.FromBytes(110, 116, 140));
        }
        else if (s.StartsWith("ItemLevelUp", StringComparison.Ordinal)) g.Arrow(0.5f, 0.92f, 0.5f, 0.08f, 0.14f, Color.FromBytes(60, 160, 80));
        else if (s.StartsWith("ItemGain", StringComparison.Ordinal)) Chest(g, Color.FromBytes(170, 120, 60));
        else if (s.StartsWith("ClearDungeon", StringComparison.Ordinal)) Gate(g, Color.FromBytes(110, 110, 126));
        else if (s.StartsWith("ReturnToFirst", StringComparison.Ordinal))
        {
            // The arc stops at 0.85 of a turn and starts at 0.1, which leaves the right side open
            // for the arrowhead that follows.
            g.Arc(0.5f, 0.5f, 0.34f, 0.1f, 0.85f, 0.1f, ink);
            g.Tri(0.78f, 0.32f, 0.98f, 0.62f, 0.62f, 0.62f, ink);
        }
        else
        {
            g.Line(0.3f, 0.06f, 0.3f, 0.94f, 0.08f, ink);
            g.Tri(0.34f, 0.08f, 0.34f, 0.5f, 0.9f, 0.29f, Color.FromBytes(210, 70, 60));
        }
    }

    private static void Gate(IconPen p, Color stone)
    {
        p.Round(0.12f, 0.14f, 0.76f, 0.8f, 0.5f, stone);
        // The box squares off the lower half of the rounded shape, so only the top stays arched.
        // The doorway below is built the same way.
        p.Box(0.12f, 0.5f, 0.76f, 0.44f, stone);
        p.Round(0.3f, 0.34f, 0.4f, 0.6f, 0.8f, Ink);
        p.Box(0.3f, 0.6f, 0.4f, 0.34f, Ink);
        p.Box(0.06f, 0.9f, 0.88f, 0.06f, Shade(stone, 0.6f));
    }

    private static void Padlock(IconPen p)
    {
        var metal = Color.FromBytes(240, 196, 70);
        // Half a turn to a full turn is the upper half of the circle, since v grows downward. It
        // ends at u 0.3 and 0.7, where the two lines carry the shackle down behind the body, which
        // starts at v 0.48.
        p.Arc(0.5f, 0.42f, 0.2f, 0.5f, 1f, 0.09f, Color.FromBytes(190, 196, 210));
        p.Line(0.3f, 0.42f, 0.3f, 0.52f, 0.09f, Color.FromBytes(190, 196, 210));
        p.Line(0.7f, 0.42f, 0.7f, 0.52f, 0.09f, Color.FromBytes(190, 196, 210));
        p.Round(0.18f, 0.48f, 0.64f, 0.46f, 0.25f, metal);
        p.Circle(0.5f, 0.66f, 0.07f, Ink);
        p.Box(0.47f, 0.68f, 0.06f, 0.14f, Ink);
    }

    // An empty cell: a faint dashed frame, so the cell reads as free rather than as a missing picture.
    private static void EmptySlot(IconPen p)
    {
        // Both colours here are translucent, with alphas of 140 and 120, so the cell's own
        // background shows through.
        var edge = Color.FromBytes(120, 130, 160, 140);
        p.Round(0.06f, 0.06f, 0.88f, 0.88f, 0.2f, Color.FromBytes(20, 24, 34, 120));
        for (var i = 0; i < 4; i++)
        {
            // The dashes start at 0.18, 0.36, 0.54 and 0.72 and are 0.1 long, so the last ends at
            // 0.82 and the row keeps the same margin of 0.18 at both ends. The same t serves all
            // four sides.
            var t = 0.18f + i * 0.18f;
            p.Box(t, 0.06f, 0.1f, 0.03f, edge);
            p.Box(t, 0.91f, 0.1f, 0.03f, edge);
            p.Box(0.06f, t, 0.03f, 0.1f, edge);
            p.Box(0.91f, t, 0.03f, 0.1f, edge);
        }
        p.Line(0.5f, 0.38f, 0.5f, 0.62f, 0.05f, edge);
        p.Line(0.38f, 0.5f, 0.62f, 0.5f, 0.05f, edge);
    }
}
