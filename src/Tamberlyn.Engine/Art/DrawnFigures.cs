/*
 * Draws animated figures from lines, circles, triangles and boxes, with no image files.
 * FigurePose.For turns an animation name, its phase and a running clock into a handful of offsets,
 * and DrawnFigures.Draw picks a routine by the model's figure name, or by its shape when the name
 * matches no case. The routines work through a Pen, which maps shares of the figure's size to
 * pixels, mirrors by facing and applies the alpha. Nothing is kept between calls, so the picture
 * depends on the arguments alone. Shapes are painted back to front, so the order of the calls
 * decides what covers what.
 */
using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>The pose of a figure at a point of its animation: shares of its width and height.</summary>
internal readonly struct FigurePose
{
    /// <summary>
    /// A share of the width, positive toward where the figure faces and negative for a recoil.
    /// Pen.At mirrors it, so a routine must not multiply it by the facing again.
    /// </summary>
    public float Lunge { get; init; }
    public float Lift { get; init; }
    public float Lean { get; init; }
    /// <summary>
    /// Runs from -1 to 1 and is scaled by each routine to its own leg length, such as 0.3 of the
    /// width for a humanoid and 0.15 for a pig.
    /// </summary>
    public float Stride { get; init; }
    /// <summary>
    /// Runs from 0, arm at rest, to 1, arm fully out. Values between serve as held poses, such as
    /// 0.25 in the battle stance.
    /// </summary>
    public float Arm { get; init; }
    public float Hit { get; init; }
    /// <summary>
    /// The caller's running clock, handed on unchanged in each pose. Tails, wings and tentacles
    /// feed it to sines, so they go on moving while the figure stands still.
    /// </summary>
    public float Clock { get; init; }

    /// <summary>
    /// Attack and Hit match by prefix, so numbered or suffixed names share one motion, while Run
    /// must match exactly. A name that fits none of them gets the standing pose. The name must not
    /// be null, as StartsWith is called on it at once.
    /// </summary>
    public static FigurePose For(string animation, float phase, float clock)
    {
        if (animation.StartsWith("Attack", StringComparison.Ordinal))
        {
            // Half a sine wave: 0 at phase 0, 1 at phase 0.5 and back to 0 at phase 1, so the blow
            // goes out and returns without a jump. At the peak the lunge is 0.35 of the width. The
            // clamp holds a finished attack at rest; past 1 the sine would go negative and pull
            // the figure backward.
            var strike = MathF.Sin(MathF.PI * Math.Clamp(phase, 0f, 1f));
            return new FigurePose { Lunge = 0.35f * strike, Lean = 0.25f * strike, Arm = strike, Clock = clock };
        }
        if (animation.StartsWith("Hit", StringComparison.Ordinal))
        {
            // Starts at full strength and fades in a straight line: phase 0 gives a lunge of
            // -0.15, phase 0.5 gives -0.075 and phase 1 gives none.
            var k = 1f - Math.Clamp(phase, 0f, 1f);
            return new FigurePose { Lunge = -0.15f * k, Lean = -0.2f * k, Hit = k, Clock = clock };
        }
        if (animation == "Run")
        {
            // The phase needs no clamp here, since the sine repeats with each whole step. Phase
            // 0.25 gives 1 and phase 0.75 gives -1. The lift takes the absolute value, so the body
            // rises 0.05 at both, once for each step of the stride.
            var cycle = MathF.Sin(phase * MathF.Tau);
            return new FigurePose { Stride = cycle, Lift = MathF.Abs(cycle) * 0.05f, Lean = 0.12f, Arm = 0.1f, Clock = clock };
        }
        // Standing: a slow breath.
        return new FigurePose { Lift = (MathF.Sin(clock * 2.4f) + 1f) * 0.012f, Arm = animation == "Stand_Battle" ? 0.25f : 0f, Clock = clock };
    }
}

/// <summary>
/// The stand-in figures of the models, one look per hero class and per monster family, in the colours of their
/// portraits: the rogue's hood and mask with two daggers, the warrior's crested helmet, shield and sword, the
/// sorceress's pointed hat, robe and staff, the archer's feathered cap and bow, the ranger's broad hat and crossbow;
/// skeletons, goblins and zombies with the weapon of their class; slimes, mushrooms, dogs, wolves, pigs, eyes and
/// dragons; the bosses; the chest. A model's catalogue entry names its figure (<see cref="SkeletonData.Figure"/>);
/// one it does not name is drawn by its shape.
/// </summary>
internal static class DrawnFigures
{
    private static readonly Color Ink = Color.FromBytes(30, 26, 36);
    private static readonly Color Skin = Color.FromBytes(246, 206, 170);
    private static readonly Color Steel = Color.FromBytes(200, 206, 220);
    private static readonly Color Wood = Color.FromBytes(140, 96, 56);
    private static readonly Color Bone = Color.FromBytes(236, 232, 220);

    /// <summary>
    /// None matches no case where the weapons are drawn, so the hand stays empty.
    /// </summary>
    private enum Weapon { None, Daggers, Sword, Staff, Bow, Crossbow, GreatSword }

    private enum Head { Bare, Hood, Helmet, PointedHat, Cap, BroadHat, Skull, Ears, Mask, HornedHelm }

    private enum Garb { Tunic, Robe, Cloak, Bones, Armour }

    // How a humanoid is dressed and armed.
    private readonly record struct Dress(Head Head, Garb Garb, Weapon Weapon, Color Skin, float Height = 1f, bool Shield = false, bool ArmsForward = false);

    /// <summary>Draws the figure of <paramref name="data"/> with its feet at <paramref name="feet"/> (pixels).</summary>
    public static void Draw(ICanvas c, SkeletonData data, Vector2 feet, float w, float h, float facing, in FigurePose pose, Color body, Color trim, float alpha)
    {
        // The pen carries the canvas, place, size, facing and alpha, so the routines below need
        // only the pose and the colours.
        var f = new Pen(c, feet, w, h, facing, alpha);
        // Used only by the fallback humanoid at the end, whose skin is a paler tint of its body
        // colour. The named figures bring their own skin.
        var skin = Color.Lerp(body, Color.White, 0.45f).WithAlpha(alpha);
        // The names are matched exactly, case included. A new figure needs a case here, or it is
        // drawn by its shape.
        switch (data.Figure)
        {
            case "Rogue": Humanoid(f, pose, body, trim, new Dress(Head.Hood, Garb.Cloak, Weapon.Daggers, Skin)); break;
            case "Warrior": Humanoid(f, pose, body, trim, new Dress(Head.Helmet, Garb.Armour, Weapon.Sword, Skin, Shield: true)); break;
            case "Sorceress": Humanoid(f, pose, body, trim, new Dress(Head.PointedHat, Garb.Robe, Weapon.Staff, Skin)); break;
            case "Archer": Humanoid(f, pose, body, trim, new Dress(Head.Cap, Garb.Tunic, Weapon.Bow, Skin)); break;
            case "Ranger": Humanoid(f, pose, body, trim, new Dress(Head.BroadHat, Garb.Tunic, Weapon.Crossbow, Skin)); break;
            case "Skeleton": Humanoid(f, pose, body, trim, new Dress(Head.Skull, Garb.Bones, ClassWeapon(data.Name), Bone)); break;
            case "Goblin": Humanoid(f, pose, body, trim, new Dress(Head.Ears, Garb.Tunic, ClassWeapon(data.Name), body, Height: 0.82f)); break;
            case "Zombie": Humanoid(f, pose, body, trim, new Dress(Head.Bare, Garb.Tunic, ClassWeapon(data.Name), body, ArmsForward: true)); break;
            case "NoFace": Humanoid(f, pose, body, trim, new Dress(Head.Mask, Garb.Cloak, Weapon.None, Bone)); break;
            case "DarkKnight": Humanoid(f, pose, body, trim, new Dress(Head.HornedHelm, Garb.Armour, Weapon.GreatSword, body)); break;
            case "Robo": Robot(f, pose, body, trim); break;
            case "Golem": Golem(f, pose, body, trim, snow: false); break;
            case "SnowMon": Golem(f, pose, body, trim, snow: true); break;
            case "Stone": Stone(f, pose, body, trim); break;
            case "Slime": Slime(f, pose, body, trim); break;
            case "Mushroom": Mushroom(f, pose, body, trim); break;
            case "Dog": Quadruped(f, pose, body, trim, wolf: false); break;
            case "Wolf": Quadruped(f, pose, body, trim, wolf: true); break;
            case "Pig": Pig(f, pose, body, trim, wings: false); break;
            case "FlyPig": Pig(f, pose, body, trim, wings: true); break;
            case "Eye": Eye(f, pose, body, trim); break;
            case "Dragon": Dragon(f, pose, body, trim); break;
            case "Chest": Chest(f, pose, body, trim); break;
            // Reached by an unknown name and by a null one alike, since a switch on a string sends
            // null to the default. Shapes other than the three listed become a bare-headed
            // humanoid with a sword.
            default:
                switch (data.Shape)
                {
                    case FigureShape.Beast: Quadruped(f, pose, body, trim, wolf: false); break;
                    case FigureShape.Flyer: Eye(f, pose, body, trim); break;
                    case FigureShape.Box: Chest(f, pose, body, trim); break;
                    default: Humanoid(f, pose, body, trim, new Dress(Head.Bare, Garb.Tunic, Weapon.Sword, skin)); break;
                }
                break;
        }
    }

    // A monster of a hero class ("Skeleton_Wa") carries that class's weapon.
    private static Weapon ClassWeapon(string name) => name.Length >= 3 ? name[^2..] switch
    {
        "Ro" => Weapon.Daggers,
        "Wa" => Weapon.Sword,
        "So" => Weapon.Staff,
        "Ar" => Weapon.Bow,
        _ => Weapon.None,
    } : Weapon.None;

    /// <summary>Draws in the figure's own frame: x across (toward where it faces), y up from the feet, both in shares of its size.</summary>
    private readonly struct Pen(ICanvas canvas, Vector2 feet, float w, float h, float facing, float alpha)
    {
        public float W => w;
        public float H => h;
        public float Facing => facing;

        /// <summary>
        /// Screen y grows downward, so height is subtracted. With feet at (100, 200), a size of 40
        /// by 80 and facing -1, At(0.5, 0.25) gives (80, 180). Offsets added to a point afterwards
        /// are plain pixels: they must carry the facing themselves, and a negative y means up.
        /// </summary>
        public Vector2 At(float x, float y) => new(feet.X + x * w * facing, feet.Y - y * h);

        /// <summary>
        /// Multiplies the colour's own alpha by the figure's, so a half-clear colour in a
        /// half-faded figure ends at 0.25. The drawing methods below call it themselves, so
        /// routines pass plain colours.
        /// </summary>
        public Color A(Color c) => c.WithAlpha(c.A * alpha);

        /// <summary>
        /// The floor of 1.5 pixels keeps thin limbs and strings visible when the figure is drawn
        /// small.
        /// </summary>
        public void Line(Vector2 a, Vector2 b, float thickness, Color c) => canvas.Line(a, b, MathF.Max(1.5f, thickness), A(c));

        public void Circle(Vector2 centre, float radius, Color c) => canvas.FillCircle(centre, MathF.Max(1f, radius), A(c));

        public void Tri(Vector2 a, Vector2 b, Vector2 d, Color c) => canvas.FillTriangle(a, b, d, A(c));

        /// <summary>
        /// The centre is in pixels, usually from At, and so are the width and height. Abs keeps a
        /// negative extent from turning the rectangle inside out. The rounding goes to the canvas
        /// unscaled; the callers here pass 0 to 1.
        /// </summary>
        public void Box(Vector2 centre, float width, float height, Color c, float round = 0f)
        {
            var rect = RectF.FromCentre(centre, new Vector2(MathF.Abs(width), MathF.Abs(height)));
            if (round > 0f) canvas.FillRoundedRect(rect, round, A(c));
            else canvas.FillRect(rect, A(c));
        }

        // A bent line through three points, as two straight pieces.
        public void Bend(Vector2 a, Vector2 mid, Vector2 b, float thickness, Color c)
        {
            Line(a, mid, thickness, c);
            Line(mid, b, thickness, c);
        }
    }

    /// <summary>
    /// Scales the three colour channels and leaves alpha alone, so shading never changes how
    /// transparent a part is. Factors below 1 darken.
    /// </summary>
    private static Color Dark(Color c, float f = 0.6f) => new(c.R * f, c.G * f, c.B * f, c.A);

    // ---- people ---------------------------------------------------------------------------------------------

    private static void Humanoid(in Pen p, in FigurePose pose, Color body, Color trim, Dress dress)
    {
        // Scales the heights of the joints but neither the widths nor the head. With 0.82 the neck
        // stands at about 0.62 of the height instead of 0.76, which leaves a goblin squat with a
        // large head.
        var k = dress.Height;
        var lunge = pose.Lunge;
        var stride = pose.Stride * 0.3f;
        var lift = pose.Lift;
        var hip = p.At(lunge, (0.42f + lift) * k);
        // The lean moves the neck and not the hip, so the body tilts about the hip. Shoulder, arms
        // and head all hang from the neck and follow it.
        var neck = p.At(lunge + pose.Lean * 0.9f, (0.76f + lift) * k);
        var limb = p.W * 0.14f;
        var legs = dress.Garb == Garb.Bones ? dress.Skin : Dark(trim, 0.8f);

        // Behind the body: the cloak, the back arm with its shield or second dagger.
        if (dress.Garb == Garb.Cloak)
            p.Tri(p.At(lunge + pose.Lean - 0.05f, (0.8f + lift) * k), p.At(lunge - 0.5f - stride * 0.5f, 0.04f), p.At(lunge + 0.2f, 0.06f), Dark(body, 0.55f));
        var shoulder = Vector2.Lerp(neck, hip, 0.12f);
        // The stride is already scaled by 0.3, so a full one puts the hand 0.18 of the width back,
        // plus a fixed 0.05. The hand swings against the leg that goes forward by the same stride.
        var backHand = shoulder + new Vector2(-stride * 0.6f * p.W * p.Facing - p.Facing * p.W * 0.05f, p.H * 0.26f * k);
        p.Line(shoulder, backHand, limb, dress.Garb == Garb.Bones ? dress.Skin : Dark(body));
        if (dress.Shield)
        {
            // Three discs on one centre, largest first: each smaller one leaves a ring of the last
            // showing, giving rim, face and boss.
            p.Circle(backHand, p.W * 0.3f, Dark(trim, 0.9f));
            p.Circle(backHand, p.W * 0.22f, Steel);
            p.Circle(backHand, p.W * 0.08f, trim);
        }
        // The second dagger belongs to the back hand, so it is drawn here, before the body. The
        // front one follows with the other weapons.
        if (dress.Weapon == Weapon.Daggers) Blade(p, backHand, p.Facing * 0.3f, -0.6f, 0.22f);

        // Legs, swinging opposite each other.
        p.Line(hip, p.At(stride, 0f), limb, legs);
        p.Line(hip, p.At(-stride, 0f), limb, legs);

        // The body in its garment.
        switch (dress.Garb)
        {
            case Garb.Robe:
                p.Tri(neck, p.At(lunge - 0.42f, 0.02f), p.At(lunge + 0.42f, 0.02f), body);
                // A very short line drawn very thick: the thickness makes the belt's width across
                // the robe, and the extra pixel keeps the segment from shrinking to almost nothing
                // on a small figure.
                p.Line(Vector2.Lerp(neck, hip, 0.55f), Vector2.Lerp(neck, hip, 0.56f) + new Vector2(0, 1), p.W * 0.5f, trim);
                break;
            case Garb.Bones:
                p.Line(hip, neck, p.W * 0.08f, dress.Skin);
                for (var r = 0; r < 3; r++)
                {
                    // The ribs sit at 0.2, 0.42 and 0.64 of the way from neck to hip, each 0.32 of
                    // the width across.
                    var at = Vector2.Lerp(neck, hip, 0.2f + r * 0.22f);
                    p.Line(at - new Vector2(p.W * 0.16f, 0), at + new Vector2(p.W * 0.16f, 0), p.W * 0.06f, dress.Skin);
                }
                break;
            default:
                p.Line(hip, neck, p.W * 0.44f, body);
                // The belt covers 8 to 16 percent of the way up from the hip. It is slightly
                // thicker than the body line, 0.46 against 0.44, so it shows at both edges.
                p.Line(Vector2.Lerp(hip, neck, 0.08f), Vector2.Lerp(hip, neck, 0.16f), p.W * 0.46f, trim);
                if (dress.Garb == Garb.Armour) p.Line(Vector2.Lerp(hip, neck, 0.6f), neck, p.W * 0.5f, Dark(body, 0.8f));
                break;
        }

        // The front arm, raised in a strike, with the weapon in its hand.
        var reach = pose.Arm;
        // At rest the hand is 0.2 of the width ahead and 0.26 of the height below the shoulder. At
        // full reach it is 0.65 ahead and 0.16 above it, since 0.26 - 0.42 is negative and so
        // points up. Arms held forward stay near shoulder height and only stretch from 0.55 to
        // 0.75.
        var hand = dress.ArmsForward
            ? shoulder + new Vector2(p.Facing * p.W * (0.55f + 0.2f * reach), p.H * 0.02f * k)
            : shoulder + new Vector2(p.Facing * p.W * (0.2f + 0.45f * reach), p.H * (0.26f - 0.42f * reach) * k);
        p.Line(shoulder, hand, limb, dress.Garb is Garb.Bones ? dress.Skin : dress.Garb == Garb.Armour ? Dark(body, 0.8f) : dress.Skin);
        switch (dress.Weapon)
        {
            // The upward part shrinks as the arm goes out: -0.9 at rest points the blade nearly
            // straight up, and 0.1 at full reach points it slightly below level. The great sword
            // and the dagger end exactly level.
            case Weapon.Sword: Blade(p, hand, p.Facing * (0.25f + 0.3f * reach), -(0.9f - reach), 0.5f); break;
            case Weapon.GreatSword: Blade(p, hand, p.Facing * (0.3f + 0.4f * reach), -(1f - reach), 0.75f); break;
            case Weapon.Daggers: Blade(p, hand, p.Facing * (0.4f + 0.4f * reach), -(0.4f - reach * 0.4f), 0.22f); break;
            case Weapon.Staff:
                var foot = hand + new Vector2(-p.Facing * p.W * 0.08f, p.H * 0.34f);
                // The foot of the staff keeps its offset from the hand while the top moves from
                // 0.12 to 0.24 of the width ahead, so a strike tips the staff forward.
                var top = hand + new Vector2(p.Facing * p.W * 0.12f * (1 + reach), -p.H * 0.36f);
                p.Line(foot, top, p.W * 0.07f, Wood);
                p.Circle(top, p.W * 0.12f, Dark(trim, 0.9f));
                p.Circle(top, p.W * 0.08f, Color.Lerp(body, Color.White, 0.55f));
                break;
            case Weapon.Bow:
                var r = p.H * 0.26f;
                var b0 = hand + new Vector2(-p.Facing * r * 0.3f, -r);
                // The middle point lies ahead of the hand and the two tips behind it, so the bow
                // bulges toward the target. The string then joins the tips in a straight line
                // behind the hand.
                var b1 = hand + new Vector2(p.Facing * r * 0.35f, 0);
                var b2 = hand + new Vector2(-p.Facing * r * 0.3f, r);
                p.Bend(b0, b1, b2, p.W * 0.07f, Wood);
                p.Line(b0, b2, 1.5f, Color.FromBytes(240, 236, 220));
                break;
            case Weapon.Crossbow:
                p.Line(hand - new Vector2(p.Facing * p.W * 0.2f, 0), hand + new Vector2(p.Facing * p.W * 0.55f, 0), p.W * 0.09f, Wood);
                // The steel bow stands upright across the front of the stock, 0.1 of the height to
                // each side.
                p.Line(hand + new Vector2(p.Facing * p.W * 0.45f, -p.H * 0.1f), hand + new Vector2(p.Facing * p.W * 0.45f, p.H * 0.1f), p.W * 0.06f, Steel);
                break;
        }

        // Comes last so that the head covers the top of the body and any arm or weapon that
        // crosses it.
        HeadOf(p, neck, dress, body, trim);
    }

    // A blade from a hand: its direction across and up (shares of width, height) and its length (share of height).
    private static void Blade(in Pen p, Vector2 hand, float across, float up, float length)
    {
        // Only the direction of the two shares counts, since the vector is normalised. With a size
        // of 40 by 80, shares 0.25 and -0.9 give (10, -72), which is nearly upright, and a length
        // of 0.5 makes 40 pixels. The tiny added x keeps a zero direction from becoming NaN; it
        // then points along positive x.
        var dir = Vector2.Normalize(new Vector2(across * p.W, up * p.H) + new Vector2(0.0001f, 0));
        var tip = hand + dir * p.H * length;
        // Turning the direction by a right angle gives the crossguard, which reaches 0.12 of the
        // width to each side of the hand.
        p.Line(hand - new Vector2(dir.Y, -dir.X) * p.W * 0.12f, hand + new Vector2(dir.Y, -dir.X) * p.W * 0.12f, p.W * 0.05f, Wood);
        p.Line(hand, tip, MathF.Max(2f, p.W * 0.08f), Steel);
    }

    private static void HeadOf(in Pen p, Vector2 neck, Dress dress, Color body, Color trim)
    {
        // Every offset and size below is a multiple of this radius, so changing it scales the head
        // and its headgear together. It does not follow the dress height.
        var r = p.H * 0.13f;
        // Raised by a little less than one radius, so the head dips into the neck and leaves no
        // gap.
        var head = neck + new Vector2(0, -r * 0.9f);
        var eye = head + new Vector2(p.Facing * r * 0.45f, -r * 0.1f);
        var eyeR = MathF.Max(1.5f, r * 0.16f);
        switch (dress.Head)
        {
            case Head.Hood:
                // The tail of the hood goes down first, then the hood, the smaller face inside it,
                // the mask band and the eye. Each would be hidden if drawn before the one it lies
                // on.
                p.Tri(head + new Vector2(-p.Facing * r * 1.1f, -r * 0.2f), head + new Vector2(p.Facing * r * 0.6f, -r * 0.9f), head + new Vector2(-p.Facing * r * 1.4f, -r * 1.6f), Dark(body, 0.75f));
                p.Circle(head + new Vector2(-p.Facing * r * 0.15f, -r * 0.1f), r * 1.2f, body);
                p.Circle(head + new Vector2(p.Facing * r * 0.2f, r * 0.1f), r * 0.8f, dress.Skin);
                p.Box(head + new Vector2(p.Facing * r * 0.3f, -r * 0.05f), r * 1.5f, r * 0.42f, Ink);
                p.Circle(eye, eyeR, Color.White);
                return;
            case Head.Helmet:
                p.Circle(head, r, dress.Skin);
                p.Circle(head + new Vector2(0, -r * 0.25f), r * 1.02f, Steel);
                // The steel disc has just covered most of the face, so this box of skin opens it
                // again. The eye is lowered by 0.2 of the radius to sit beneath the brim.
                p.Box(head + new Vector2(p.Facing * r * 0.25f, r * 0.15f), r * 1.3f, r * 0.7f, dress.Skin);
                p.Box(head + new Vector2(p.Facing * r * 0.2f, -r * 0.2f), r * 1.6f, r * 0.22f, Dark(Steel, 0.7f));
                p.Tri(head + new Vector2(-p.Facing * r * 0.6f, -r * 1.1f), head + new Vector2(p.Facing * r * 0.3f, -r * 1.15f), head + new Vector2(-p.Facing * r * 0.5f, -r * 2f), body);
                p.Circle(eye + new Vector2(0, r * 0.2f), eyeR, Ink);
                return;
            case Head.PointedHat:
                p.Circle(head, r, dress.Skin);
                p.Circle(eye, eyeR, Ink);
                p.Box(head + new Vector2(0, -r * 0.75f), r * 3f, r * 0.35f, Dark(body, 0.7f), 1f);
                // The base is symmetric, but the tip is set 0.6 of the radius against the facing,
                // so the hat droops backward.
                p.Tri(head + new Vector2(-r * 0.95f, -r * 0.8f), head + new Vector2(r * 0.95f, -r * 0.8f), head + new Vector2(-p.Facing * r * 0.6f, -r * 3f), body);
                p.Circle(head + new Vector2(0, -r * 1.5f), r * 0.22f, Color.FromBytes(250, 230, 120));
                return;
            case Head.Cap:
                p.Circle(head, r, dress.Skin);
                p.Circle(eye, eyeR, Ink);
                p.Box(head + new Vector2(0, -r * 0.6f), r * 2.1f, r * 0.8f, body, 0.6f);
                p.Tri(head + new Vector2(-p.Facing * r * 0.4f, -r * 0.9f), head + new Vector2(-p.Facing * r * 1.5f, -r * 2.2f), head + new Vector2(-p.Facing * r * 0.8f, -r * 0.7f), Color.FromBytes(230, 80, 60));
                return;
            case Head.BroadHat:
                p.Circle(head, r, dress.Skin);
                p.Circle(eye, eyeR, Ink);
                p.Box(head + new Vector2(0, -r * 0.7f), r * 3.4f, r * 0.4f, Dark(body, 0.65f), 1f);
                p.Box(head + new Vector2(0, -r * 1.2f), r * 1.6f, r * 0.9f, body, 0.4f);
                p.Box(head + new Vector2(0, -r * 0.95f), r * 1.65f, r * 0.22f, trim);
                return;
            case Head.Skull:
                p.Circle(head, r * 1.05f, dress.Skin);
                p.Circle(head + new Vector2(p.Facing * r * 0.35f, -r * 0.05f), r * 0.3f, Ink);
                p.Box(head + new Vector2(p.Facing * r * 0.3f, r * 0.75f), r * 0.9f, r * 0.35f, dress.Skin);
                return;
            case Head.Ears:
                // The ears leave out the facing because one goes to each side whichever way the
                // figure looks. They come before the head, which covers their roots.
                p.Tri(head + new Vector2(-r * 0.6f, -r * 0.3f), head + new Vector2(-r * 0.4f, r * 0.2f), head + new Vector2(-r * 1.9f, -r * 0.9f), dress.Skin);
                p.Tri(head + new Vector2(r * 0.6f, -r * 0.3f), head + new Vector2(r * 0.4f, r * 0.2f), head + new Vector2(r * 1.9f, -r * 0.9f), dress.Skin);
                p.Circle(head, r, dress.Skin);
                p.Circle(eye, eyeR * 1.3f, Color.FromBytes(250, 230, 90));
                p.Circle(eye, eyeR * 0.6f, Ink);
                return;
            case Head.Mask:
                p.Circle(head, r * 1.25f, Dark(body, 0.75f));
                p.Box(head + new Vector2(p.Facing * r * 0.15f, r * 0.1f), r * 1.2f, r * 1.5f, dress.Skin, 1f);
                // The two eyes lie 0.2 of the radius to either side of a point 0.35 ahead, so at
                // 0.15 and 0.55: both are seen, turned toward the facing.
                p.Circle(head + new Vector2(p.Facing * r * 0.35f - r * 0.2f, -r * 0.1f), r * 0.14f, Ink);
                p.Circle(head + new Vector2(p.Facing * r * 0.35f + r * 0.2f, -r * 0.1f), r * 0.14f, Ink);
                return;
            case Head.HornedHelm:
                // One horn to each side, so no facing is needed. The helmet disc is drawn
                // afterwards and hides where they join.
                p.Tri(head + new Vector2(-r * 0.7f, -r * 0.5f), head + new Vector2(-r * 0.3f, -r * 0.8f), head + new Vector2(-r * 1.5f, -r * 1.8f), Bone);
                p.Tri(head + new Vector2(r * 0.7f, -r * 0.5f), head + new Vector2(r * 0.3f, -r * 0.8f), head + new Vector2(r * 1.5f, -r * 1.8f), Bone);
                p.Circle(head, r * 1.1f, Dark(body, 0.8f));
                p.Box(head + new Vector2(p.Facing * r * 0.3f, -r * 0.05f), r * 1.3f, r * 0.2f, trim);
                return;
            default:
                p.Circle(head, r, dress.Skin);
                p.Circle(eye, eyeR, Ink);
                return;
        }
    }

    private static void Robot(in Pen p, in FigurePose pose, Color body, Color trim)
    {
        var stride = pose.Stride * 0.25f;
        var y = pose.Lift;
        // The legs have fixed tops and swing apart from each other; lunge and lift move only the
        // parts above them.
        p.Line(p.At(-0.15f, 0.35f), p.At(-0.15f - stride, 0f), p.W * 0.14f, Dark(body, 0.6f));
        p.Line(p.At(0.15f, 0.35f), p.At(0.15f + stride, 0f), p.W * 0.14f, Dark(body, 0.6f));
        p.Box(p.At(pose.Lunge, 0.55f + y), p.W * 0.9f, p.H * 0.42f, body, 0.15f);
        p.Box(p.At(pose.Lunge, 0.55f + y), p.W * 0.5f, p.H * 0.12f, trim, 0.3f);
        // At rest the arm hangs straight down by 0.2 of the height. At full reach its end is 0.3
        // of the width ahead and level with the shoulder, at 0.65.
        p.Line(p.At(pose.Lunge + 0.45f, 0.65f + y), p.At(pose.Lunge + 0.45f + 0.3f * pose.Arm, 0.45f + y + 0.2f * pose.Arm), p.W * 0.12f, Dark(body, 0.7f));
        var head = p.At(pose.Lunge + pose.Lean * 0.5f, 0.9f + y);
        p.Box(head, p.W * 0.6f, p.H * 0.2f, Color.Lerp(body, Color.White, 0.3f), 0.2f);
        p.Box(head + new Vector2(p.Facing * p.W * 0.1f, 0), p.W * 0.32f, p.H * 0.06f, Color.FromBytes(120, 240, 255));
        // The head box is 0.2 of the height tall, so the antenna starts exactly at its top edge.
        p.Line(head - new Vector2(0, p.H * 0.1f), head - new Vector2(0, p.H * 0.2f), 2f, Ink);
        p.Circle(head - new Vector2(0, p.H * 0.21f), p.W * 0.06f, trim);
    }

    private static void Golem(in Pen p, in FigurePose pose, Color body, Color trim, bool snow)
    {
        var stride = pose.Stride * 0.2f;
        var y = pose.Lift;
        var dark = Dark(body, 0.7f);
        p.Circle(p.At(-0.2f - stride, 0.12f), p.W * 0.2f, dark);
        p.Circle(p.At(0.2f + stride, 0.12f), p.W * 0.2f, dark);
        p.Circle(p.At(pose.Lunge, 0.5f + y), p.W * 0.52f, body);
        // The snow kind shares this body and differs in its paler shoulder and head, a face patch
        // in the trim colour and a dark eye. The trim is not used for the plain golem.
        p.Circle(p.At(pose.Lunge - 0.25f, 0.62f + y), p.W * 0.3f, snow ? Color.Lerp(body, Color.White, 0.4f) : dark);
        // The arms, one swinging in the strike.
        p.Circle(p.At(pose.Lunge - 0.55f, 0.45f + y), p.W * 0.2f, dark);
        // In a full strike this fist goes from 0.5 to 0.75 of the width ahead and up by 0.15 of
        // the height.
        p.Circle(p.At(pose.Lunge + 0.5f + 0.25f * pose.Arm, 0.5f + y + 0.15f * pose.Arm), p.W * 0.22f, dark);
        var head = p.At(pose.Lunge + 0.1f + pose.Lean * 0.4f, 0.9f + y);
        p.Circle(head, p.W * 0.26f, snow ? Color.Lerp(body, Color.White, 0.5f) : body);
        if (snow) p.Circle(head + new Vector2(p.Facing * p.W * 0.06f, p.H * 0.01f), p.W * 0.16f, trim);
        p.Circle(head + new Vector2(p.Facing * p.W * 0.12f, -p.H * 0.02f), p.W * 0.05f, snow ? Ink : Color.FromBytes(255, 200, 80));
    }

    private static void Stone(in Pen p, in FigurePose pose, Color body, Color trim)
    {
        var y = pose.Lift;
        // The block has no limbs, so it only slides by half the lunge and rises with the lift. Its
        // cracks and face repeat the same two terms; leave one out and that part would drift off
        // the stone.
        p.Box(p.At(pose.Lunge * 0.5f, 0.48f + y), p.W * 0.95f, p.H * 0.9f, body, 0.25f);
        p.Box(p.At(pose.Lunge * 0.5f - 0.2f, 0.7f + y), p.W * 0.3f, p.H * 0.08f, Dark(body, 0.75f), 0.5f);
        p.Box(p.At(pose.Lunge * 0.5f + 0.15f, 0.3f + y), p.W * 0.45f, p.H * 0.07f, Dark(body, 0.75f), 0.5f);
        var face = p.At(pose.Lunge * 0.5f + 0.15f, 0.55f + y);
        p.Circle(face + new Vector2(-p.W * 0.12f, 0), p.W * 0.06f, trim);
        p.Circle(face + new Vector2(p.W * 0.12f, 0), p.W * 0.06f, trim);
    }

    // ---- beasts ---------------------------------------------------------------------------------------------

    private static void Slime(in Pen p, in FigurePose pose, Color body, Color trim)
    {
        // Affects only the height of the centre, not the radius. The lift nearly cancels there:
        // the centre works out at 0.32 + 0.04 * Lift + 0.048 * Arm, so a full strike raises it
        // from 0.32 to 0.368 while breathing barely shows.
        var squash = 1f - pose.Lift * 3f + 0.15f * pose.Arm;
        var centre = p.At(pose.Lunge, 0.32f * squash + pose.Lift);
        p.Box(p.At(pose.Lunge, 0.12f), p.W * 1.1f, p.H * 0.24f, Dark(body, 0.8f), 1f);
        p.Circle(centre, p.W * 0.52f, body);
        p.Circle(centre + new Vector2(-p.Facing * p.W * 0.2f, -p.H * 0.12f), p.W * 0.12f, Color.Lerp(body, Color.White, 0.6f));
        var eye = centre + new Vector2(p.Facing * p.W * 0.22f, -p.H * 0.02f);
        p.Circle(eye, p.W * 0.08f, Ink);
        p.Circle(eye + new Vector2(-p.Facing * p.W * 0.2f, 0), p.W * 0.07f, Ink);
        p.Box(eye + new Vector2(-p.Facing * p.W * 0.1f, p.H * 0.12f), p.W * 0.18f, p.H * 0.04f, trim, 1f);
    }

    private static void Mushroom(in Pen p, in FigurePose pose, Color body, Color trim)
    {
        var stride = pose.Stride * 0.2f;
        var y = pose.Lift;
        p.Line(p.At(-0.12f, 0.2f), p.At(-0.12f - stride, 0f), p.W * 0.12f, Dark(Skin, 0.7f));
        p.Line(p.At(0.12f, 0.2f), p.At(0.12f + stride, 0f), p.W * 0.12f, Dark(Skin, 0.7f));
        p.Box(p.At(pose.Lunge * 0.5f, 0.35f + y), p.W * 0.5f, p.H * 0.4f, Color.FromBytes(245, 232, 210), 0.5f);
        var eye = p.At(pose.Lunge * 0.5f + 0.12f, 0.38f + y);
        p.Circle(eye, p.W * 0.05f, Ink);
        p.Circle(eye + new Vector2(-p.Facing * p.W * 0.16f, 0), p.W * 0.05f, Ink);
        // The cap takes the whole lunge plus some lean while the stem takes half the lunge, so it
        // tips ahead of the stem in a strike.
        var cap = p.At(pose.Lunge + pose.Lean * 0.3f, 0.62f + y);
        p.Circle(cap, p.W * 0.5f, body);
        // Covers the lower part of the cap's disc, leaving a dome with a pale underside.
        p.Box(cap + new Vector2(0, p.H * 0.16f), p.W * 1.05f, p.H * 0.2f, Color.FromBytes(245, 232, 210), 0.8f);
        p.Circle(cap + new Vector2(-p.W * 0.2f, -p.H * 0.12f), p.W * 0.1f, Color.White);
        p.Circle(cap + new Vector2(p.W * 0.18f, -p.H * 0.18f), p.W * 0.08f, Color.White);
        p.Circle(cap + new Vector2(p.W * 0.02f, -p.H * 0.04f), p.W * 0.06f, trim);
    }

    private static void Quadruped(in Pen p, in FigurePose pose, Color body, Color trim, bool wolf)
    {
        var stride = pose.Stride * 0.18f;
        var y = pose.Lift;
        var dark = Dark(body, 0.65f);
        var legW = p.W * 0.1f;
        // Negative x marks the hind pair and positive x the front pair. The pairs swing opposite
        // ways, so the legs gather and spread as in a gallop.
        foreach (var x in (ReadOnlySpan<float>)[-0.3f, -0.15f, 0.2f, 0.35f])
            p.Line(p.At(x, 0.35f + y), p.At(x + (x < 0 ? -stride : stride), 0f), legW, dark);
        // The tail, up for a wolf, wagging for a dog.
        var tailBase = p.At(-0.42f, 0.5f + y);
        var wag = MathF.Sin(pose.Clock * 9f) * 0.08f;
        // Both kinds wag by the clock. The wolf's tail reaches further back and ends low, at 0.58
        // of the height, while the dog's stands up to 0.8.
        p.Line(tailBase, p.At(wolf ? -0.75f : -0.62f, (wolf ? 0.58f : 0.8f) + wag + y), p.W * 0.1f, wolf ? dark : body);
        p.Box(p.At(pose.Lunge * 0.4f, 0.48f + y), p.W * 0.95f, p.H * 0.32f, body, 1f);
        // The head takes the full lunge and the body 0.4 of it, so the neck stretches into a bite:
        // at the peak the head is at 0.95 of the width and the body at 0.14.
        var head = p.At(pose.Lunge + 0.48f + pose.Arm * 0.12f, 0.68f + y);
        p.Circle(head, p.H * 0.2f, body);
        if (wolf)
        {
            // The features of the head are sized by the figure's height, as its disc is, so they
            // keep their fit when the width changes.
            p.Tri(head + new Vector2(-p.Facing * p.H * 0.12f, -p.H * 0.1f), head + new Vector2(p.Facing * p.H * 0.02f, -p.H * 0.14f), head + new Vector2(-p.Facing * p.H * 0.06f, -p.H * 0.36f), dark);
            p.Tri(head + new Vector2(p.Facing * p.H * 0.05f, p.H * 0.02f), head + new Vector2(p.Facing * p.H * 0.05f, -p.H * 0.1f), head + new Vector2(p.Facing * p.H * 0.34f, p.H * 0.02f), body);
            p.Circle(head + new Vector2(p.Facing * p.H * 0.33f, -p.H * 0.02f), p.H * 0.04f, Ink);
            p.Circle(head + new Vector2(p.Facing * p.H * 0.06f, -p.H * 0.05f), p.H * 0.035f, Color.FromBytes(250, 220, 80));
        }
        else
        {
            p.Box(head + new Vector2(p.Facing * p.H * 0.18f, p.H * 0.05f), p.H * 0.2f, p.H * 0.14f, Color.Lerp(body, Color.White, 0.5f), 1f);
            p.Circle(head + new Vector2(p.Facing * p.H * 0.28f, p.H * 0.02f), p.H * 0.04f, Ink);
            p.Tri(head + new Vector2(-p.Facing * p.H * 0.14f, -p.H * 0.12f), head + new Vector2(-p.Facing * p.H * 0.02f, -p.H * 0.14f), head + new Vector2(-p.Facing * p.H * 0.16f, p.H * 0.14f), trim);
            p.Circle(head + new Vector2(p.Facing * p.H * 0.06f, -p.H * 0.06f), p.H * 0.035f, Ink);
        }
    }

    private static void Pig(in Pen p, in FigurePose pose, Color body, Color trim, bool wings)
    {
        // A winged pig hovers between 0.2 and 0.3 of the height above its usual place by the clock
        // and ignores the lift. It has no legs to draw.
        var y = wings ? 0.25f + MathF.Sin(pose.Clock * 5f) * 0.05f : pose.Lift;
        var stride = pose.Stride * 0.15f;
        if (!wings)
            foreach (var x in (ReadOnlySpan<float>)[-0.25f, 0.25f])
                p.Line(p.At(x, 0.3f), p.At(x + stride, 0f), p.W * 0.14f, Dark(body, 0.75f));
        var centre = p.At(pose.Lunge * 0.5f, 0.45f + y);
        if (wings)
        {
            var flap = MathF.Sin(pose.Clock * 14f) * p.H * 0.18f;
            // The root stays at the centre while both outer corners move by the flap. The body is
            // drawn afterwards and covers the root.
            p.Tri(centre, centre + new Vector2(-p.Facing * p.W * 0.2f, -p.H * 0.5f - flap), centre + new Vector2(-p.Facing * p.W * 0.65f, -p.H * 0.2f - flap), Color.White);
        }
        p.Circle(centre, p.W * 0.45f, body);
        p.Line(centre + new Vector2(-p.Facing * p.W * 0.45f, 0), centre + new Vector2(-p.Facing * p.W * 0.6f, -p.H * 0.1f), p.W * 0.06f, Dark(body, 0.8f));
        var snout = centre + new Vector2(p.Facing * p.W * 0.42f, p.H * 0.02f);
        p.Circle(snout, p.W * 0.15f, Color.Lerp(body, trim, 0.5f));
        p.Circle(snout + new Vector2(0, -p.H * 0.0f), p.W * 0.04f, Ink);
        p.Circle(centre + new Vector2(p.Facing * p.W * 0.18f, -p.H * 0.14f), p.W * 0.05f, Ink);
        p.Tri(centre + new Vector2(-p.W * 0.05f, -p.H * 0.3f), centre + new Vector2(p.W * 0.15f, -p.H * 0.34f), centre + new Vector2(p.W * 0.05f, -p.H * 0.52f), Dark(body, 0.85f));
    }

    private static void Eye(in Pen p, in FigurePose pose, Color body, Color trim)
    {
        var bob = MathF.Sin(pose.Clock * 3f) * 0.04f;
        var centre = p.At(pose.Lunge, 0.62f + bob);
        for (var i = -2; i <= 2; i++)
        {
            // Adding the index shifts each tentacle by one radian from its neighbour, so a ripple
            // runs along the five instead of all swinging together.
            var wave = MathF.Sin(pose.Clock * 6f + i) * p.W * 0.08f;
            p.Line(centre + new Vector2(i * p.W * 0.12f, p.H * 0.2f), centre + new Vector2(i * p.W * 0.16f + wave, p.H * 0.5f), p.W * 0.07f, Dark(body, 0.7f));
        }
        p.Circle(centre, p.W * 0.5f, body);
        // White, iris and pupil each lie further toward the facing, which gives the look its
        // direction. The iris ends 0.32 of the width ahead, within the white's edge at 0.4.
        p.Circle(centre + new Vector2(p.Facing * p.W * 0.1f, 0), p.W * 0.3f, Color.White);
        p.Circle(centre + new Vector2(p.Facing * p.W * 0.18f, 0), p.W * 0.14f, trim);
        p.Circle(centre + new Vector2(p.Facing * p.W * 0.2f, 0), p.W * 0.07f, Ink);
    }

    private static void Dragon(in Pen p, in FigurePose pose, Color body, Color trim)
    {
        // Hovers by the clock alone, between 0.16 and 0.24 of the height, so lift and stride have
        // no effect. Head, wing and tail are placed from the centre and move with it.
        var y = 0.2f + MathF.Sin(pose.Clock * 4f) * 0.04f;
        var centre = p.At(pose.Lunge * 0.5f, 0.45f + y);
        var flap = MathF.Sin(pose.Clock * 12f) * p.H * 0.2f;
        p.Tri(centre, centre + new Vector2(-p.Facing * p.W * 0.1f, -p.H * 0.55f - flap), centre + new Vector2(-p.Facing * p.W * 0.7f, -p.H * 0.25f - flap), trim);
        p.Line(centre + new Vector2(-p.Facing * p.W * 0.3f, p.H * 0.05f), centre + new Vector2(-p.Facing * p.W * 0.75f, p.H * 0.2f), p.W * 0.12f, body);
        p.Circle(centre, p.W * 0.38f, body);
        var head = centre + new Vector2(p.Facing * p.W * 0.38f, -p.H * 0.28f);
        p.Circle(head, p.W * 0.26f, body);
        p.Tri(head + new Vector2(-p.Facing * p.W * 0.1f, -p.H * 0.14f), head + new Vector2(-p.Facing * p.W * 0.02f, -p.H * 0.16f), head + new Vector2(-p.Facing * p.W * 0.16f, -p.H * 0.34f), Color.FromBytes(250, 240, 200));
        p.Circle(head + new Vector2(p.Facing * p.W * 0.1f, -p.H * 0.03f), p.W * 0.06f, Ink);
        p.Box(centre + new Vector2(p.Facing * p.W * 0.05f, p.H * 0.08f), p.W * 0.34f, p.H * 0.16f, Color.Lerp(body, Color.White, 0.5f), 1f);
    }

    private static void Chest(in Pen p, in FigurePose pose, Color body, Color trim)
    {
        // The chest ignores the pose and stays still in every animation. With its centre at 0.35
        // and a height of 0.7 it stands exactly on the ground line.
        var centre = p.At(0f, 0.35f);
        p.Box(centre, p.W, p.H * 0.7f, body, 0.15f);
        p.Box(centre + new Vector2(0, -p.H * 0.1f), p.W, p.H * 0.08f, Dark(body, 0.6f));
        // Drawn after the seam of the lid, which it covers in the middle: the lock spans 0.32 to
        // 0.5 of the height and the seam 0.41 to 0.49.
        p.Box(centre + new Vector2(0, -p.H * 0.06f), p.W * 0.16f, p.H * 0.18f, trim);
    }
}
