/*
 * Builds a demonstration scene and then keeps it moving. Build creates the camera, the figures and
 * the widgets, and gives the director the camera rig and the widgets it drives. When the director
 * starts, it sorts the figures it finds into two sides and subscribes to their animation signals.
 * From then on a routine starts one attack per beat, and the event inside that attack's animation,
 * not the routine, makes a target react. Buttons call the director's public methods, which answer
 * through the status label.
 */
using System.Collections;
using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// "showcase": one screen with every interface widget, a small fight of procedural figures with hit flashes,
/// particle bursts and camera shakes, and the rewarded-video overlay one tap away. A place to look at the platform
/// layer as a player sees it.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    public static void Register() => SceneManager.Register(Name, Build);


    /// <summary>
    /// Every model gets the same five animations, so the fight can ask any figure for any of them
    /// by name. Attack1 carries the only event, at 0.4 s of its 0.8 s, and that event is what lands
    /// the blow. Only humanoids get the Weapon slot.
    /// </summary>
    private static SkeletonData Model(string name, FigureShape shape, Color color, Vector2 size) => new(name,
    [
        new SkeletonAnimationData("Stand", 2f, true),
        new SkeletonAnimationData("Stand_Battle", 1.2f, true),
        new SkeletonAnimationData("Run", 0.6f, true),
        new SkeletonAnimationData("Attack1", 0.8f, false, [new SkeletonEventData("Hit", 0, 0.4f)]),
        new SkeletonAnimationData("Hit1", 0.4f, false),
    ], slots: shape == FigureShape.Humanoid ? ["Weapon"] : null, size: size, shape: shape, color: color);

    /// <summary>
    /// The director must exist before the interface is built, because the buttons bind to its
    /// methods and three widgets are stored in its properties.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("MainCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = Color.FromBytes(24, 30, 44);
        var rig = cameraObject.AddComponent<CameraRig>();
        rig.Follow = false;

        // The figures are made before the director, so they are there when its Start searches the
        // scene for them.
        BuildWorld();
        var director = new SceneObject("ShowcaseDirector").AddComponent<ShowcaseDirector>();
        director.Rig = rig;
        BuildInterface(director);
    }

    private static void BuildWorld()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(-3f, -2.3f, 5f);
        var shape = ground.AddComponent<ShapeRenderer>();
        shape.Size = new Vector2(8f, 1.6f);
        shape.Color = Color.FromBytes(52, 70, 60);

        // The "Actor_" prefix is a rule, not decoration: the director counts a figure as a hero by
        // it. A hero named otherwise would join the monsters.
        var heroes = new[]
        {
            Model("Actor_Ro", FigureShape.Humanoid, Color.FromBytes(70, 130, 220), new Vector2(0.7f, 1.5f)),
            Model("Actor_Wa", FigureShape.Humanoid, Color.FromBytes(200, 90, 70), new Vector2(0.8f, 1.6f)),
            Model("Actor_So", FigureShape.Humanoid, Color.FromBytes(150, 90, 210), new Vector2(0.6f, 1.4f)),
        };
        // Heroes stand 0.9 apart, at x = -5.6, -4.7 and -3.8.
        for (var i = 0; i < heroes.Length; i++) Figure(heroes[i], new Vector3(-5.6f + i * 0.9f, -1.6f, 0), false, FigureRank.Normal, "Stand_Battle");
        Figure(Model("Monster_Wolf", FigureShape.Beast, Color.FromBytes(130, 120, 100), new Vector2(1f, 0.9f)), new Vector3(-1.6f, -1.6f, 0), true, FigureRank.Normal, "Run");
        Figure(Model("Monster_Bat", FigureShape.Flyer, Color.FromBytes(90, 70, 110), new Vector2(0.8f, 1.2f)), new Vector3(-2.5f, -0.6f, 0), true, FigureRank.Elite, "Stand");
        // The Boss rank changes how a hit looks: this figure keeps its animation and the camera
        // shakes instead.
        Figure(Model("Boss_Ogre", FigureShape.Humanoid, Color.FromBytes(90, 150, 80), new Vector2(1.1f, 2.2f)), new Vector3(-0.7f, -1.6f, 0), true, FigureRank.Boss, "Stand_Battle");
        // The Box shape keeps the chest out of both sides, so it neither attacks nor is chosen as
        // a target.
        Figure(Model("TreasureBox", FigureShape.Box, Color.FromBytes(150, 100, 50), new Vector2(0.6f, 0.7f)), new Vector3(-3.4f, -1.7f, 0), false, FigureRank.Normal, "Stand");
    }

    /// <summary>
    /// Places one figure and gives it a particle emitter. The skeleton data must be set before the
    /// skeleton and its animation state are used below.
    /// </summary>
    private static SkeletonAnimation Figure(SkeletonData data, Vector3 at, bool facesLeft, FigureRank rank, string animation)
    {
        var obj = new SceneObject(data.Name);
        obj.Transform.Position = at;
        if (facesLeft) obj.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        skeleton.SetSkeletonData(data);
        skeleton.AutoAdvance = true;
        skeleton.Rank = rank;
        if (skeleton.Skeleton!.HasSlot("Weapon")) skeleton.Skeleton.SetAttachment("Weapon", "Sword");
        // The animation must be one the model has, since its Loop flag is read from the model's
        // data without a null check.
        skeleton.AnimationState!.SetAnimation(0, animation, data.FindAnimation(animation)!.Loop);
        // OnHit looks this child up by the name "HitFx"; renaming it here alone would silently
        // stop the bursts.
        var fx = new SceneObject("HitFx", obj);
        // The burst sits at 60% of the body height: 0.9 above the origin for a figure 1.5 tall.
        fx.Transform.LocalPosition = new Vector3(0, data.Size.Y * 0.6f, 0);
        var emitter = fx.AddComponent<ParticleEmitter>();
        emitter.Effect.Speed = 2.2f;
        emitter.Effect.Size = 0.12f;
        emitter.Effect.Gravity = 3f;
        emitter.Effect.Count = 18;
        emitter.Effect.Seed = SpriteCatalogue.StableHash(data.Name);
        return skeleton;
    }

    private static void BuildInterface(ShowcaseDirector director)
    {
        var canvas = Ui.Canvas("ShowcaseCanvas");
        var root = canvas.SceneObject;

        var title = Ui.Label(root, "Title", new RectF(24, 16, 640, 40), "<color=#F2C230>Tamberlyn</color> platform showcase", 30);
        title.VerticalAlignment = VerticalAlign.Top;
        Ui.Label(root, "Subtitle", new RectF(24, 54, 640, 28),
            "Figures: <color=#7FB2FF>heroes</color> vs <color=red>monsters<color=#C0C0C0> (unclosed tags are fine)", 18);

        // Party frame: portrait, level, gold bar, ultimate gauge, cool-down.
        var frame = Ui.Image(root, "PartyFrame", new RectF(24, 600, 640, 100), Color.FromBytes(20, 24, 36, 230));
        frame.Roundness = 0.12f;
        Ui.Image(frame.SceneObject, "CharacterPortrait", new RectF(12, 12, 76, 76), Color.White, "Actor_Ro_Portrait");
        Ui.Label(frame.SceneObject, "GoldLevelText", new RectF(100, 10, 200, 30), "Lv.<color=yellow>12", 22);
        Ui.Image(frame.SceneObject, "SliderBack", new RectF(100, 46, 260, 18), Color.FromBytes(50, 54, 66)).Roundness = 1f;
        // Shares its rectangle with SliderBack, so at a fill of 0.62 the backing shows in the
        // remaining 38%.
        var gold = Ui.Image(frame.SceneObject, "Slider", new RectF(100, 46, 260, 18), Color.FromBytes(242, 194, 48));
        gold.FillAmount = 0.62f;
        var ult = Ui.Image(frame.SceneObject, "UltimateSlider", new RectF(100, 72, 260, 12), Color.FromBytes(120, 200, 255));
        director.Gauge = ult;
        Ui.Image(frame.SceneObject, "SkillIcon", new RectF(380, 14, 72, 72), Color.White, "Skill_Fireball");
        // Covers the skill icon exactly; the director shrinks its radial fill to uncover the icon.
        var cool = Ui.Image(frame.SceneObject, "CoolDownImage", new RectF(380, 14, 72, 72), new Color(0, 0, 0, 0.6f));
        cool.FillMethod = FillMethod.Radial;
        director.Cooldown = cool;
        var levelUp = Ui.Button(frame.SceneObject, "GoldLevelUpButton", new RectF(470, 22, 150, 56), "Level up", Color.FromBytes(60, 150, 90));
        levelUp.OnClick.AddListener(director.LevelUp);

        // The widget board.
        var panel = Ui.Panel(root, "WidgetsPanel", new RectF(700, 16, 560, 688), Color.FromBytes(32, 36, 50, 240));
        var p = panel.SceneObject;
        Ui.Label(p, "PanelTitle", new RectF(20, 12, 400, 36), "Widgets", 26);

        Ui.Button(p, "PrimaryButton", new RectF(20, 60, 160, 48), "Button").OnClick.AddListener(director.Shake);
        var disabled = Ui.Button(p, "DisabledButton", new RectF(196, 60, 160, 48), "Disabled");
        disabled.Interactable = false;
        Ui.Button(p, "VideoButton", new RectF(372, 60, 168, 48), "Watch video", Color.FromBytes(200, 120, 40)).OnClick.AddListener(director.ShowVideo);

        Ui.Toggle(p, "SoundToggle", new RectF(20, 124, 240, 40), "Sound", ToggleStyle.Switch, isOn: true);
        Ui.Toggle(p, "AutoSkillToggle", new RectF(280, 124, 240, 40), "Auto skill", ToggleStyle.Checkbox, isOn: true);

        Ui.Label(p, "VolumeLabel", new RectF(20, 176, 120, 30), "Volume", 20);
        var slider = Ui.Node(p, "VolumeSlider", 140, 176, 380, 30).AddComponent<Slider>();
        slider.Value = 0.7f;

        var input = Ui.Node(p, "NameInput", 20, 220, 500, 44).AddComponent<TextInput>();
        input.Placeholder = "Type a name (paste for Hangul)";
        input.Text = "용사 Tamberlyn";

        Ui.Label(p, "ListLabel", new RectF(20, 276, 240, 28), "Scroll list", 20);
        var list = Ui.List(p, "SkillList", new RectF(20, 306, 250, 250), new Vector2(226, 40));
        // Every third row, from the first, gets a coloured bonus: i = 3 gives "Skill 4 +15". The
        // colour tag is left unclosed.
        for (var i = 0; i < 12; i++)
        {
            var row = Ui.Button(list.Content!.SceneObject, "Row" + i, new RectF(0, 0, 10, 10),
                i % 3 == 0 ? "Skill " + (i + 1) + " <color=#7CFC00>+" + (i * 5) : "Skill " + (i + 1), Color.FromBytes(52, 58, 78));
            row.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 18;
        }

        Ui.Label(p, "GridLabel", new RectF(290, 276, 240, 28), "Grid of sprites", 20);
        var grid = Ui.Node(p, "InventoryGrid", 290, 306, 250, 250);
        grid.AddComponent<Image>().Color = new Color(0, 0, 0, 0.25f);
        // Three 72-unit cells with two gaps of 8 take 232 of the 250 units, and the nine icons
        // fill three rows, so the height works out the same.
        var layout = grid.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(72, 72);
        layout.Spacing = new Vector2(8, 8);
        layout.Columns = 3;
        layout.ChildAlignment = ChildAlignment.MiddleCenter;
        string[] icons = ["GoldIcon", "GemIcon", "Sword_3", "Armor_7", "PetEgg", "BoxGold", "Portrait_Pet", "ArrowUp", "Potion_HP"];
        foreach (var icon in icons) Ui.Image(grid, icon, new RectF(0, 0, 10, 10), Color.White, icon);

        var popupButton = Ui.Button(p, "PopupButton", new RectF(20, 572, 250, 48), "Show / hide popup", Color.FromBytes(90, 90, 140));
        var popup = Ui.Panel(root, "Popup", new RectF(140, 200, 440, 240), Color.FromBytes(44, 48, 70, 250), hidden: true);
        Ui.Label(popup.SceneObject, "PopupText", new RectF(20, 20, 400, 120),
            "An animated panel. <color=#F2C230>IsVisible</color> turns false as soon as its hide starts.", 20).WordWrap = true;
        Ui.Button(popup.SceneObject, "MenuCloseButton", new RectF(150, 170, 140, 48), "Close").OnClick.AddListener(() => popup.Hide());
        // IsVisible turns false when hiding starts, so a tap during the hide animation shows the
        // popup again.
        popupButton.OnClick.AddListener(() => { if (popup.IsVisible) popup.Hide(); else popup.Show(); });

        var status = Ui.Label(p, "StatusText", new RectF(290, 572, 250, 48), "", 18);
        status.WordWrap = true;
        director.Status = status;
        Ui.Label(p, "Footer", new RectF(20, 636, 520, 40), "<color=#909090>Esc quits. Tap the figures' fight: hits flash and burst.", 16);
    }
}

/// <summary>Plays the showcase: heroes attack in turn, the one they hit flinches with a flash and a burst, gauges fill.</summary>
internal sealed class ShowcaseDirector : Behaviour
{
    private readonly List<SkeletonAnimation> _heroes = [];
    private readonly List<SkeletonAnimation> _monsters = [];
    private readonly Dictionary<SkeletonAnimation, Action<float>> _flashes = [];
    /// <summary>
    /// Counts attacks started. Its parity picks the attacking side and its half picks the figure;
    /// OnHit also picks the target from it.
    /// </summary>
    private int _next;
    /// <summary>
    /// Longer than the 0.8 s of Attack1, so at normal speed an attack ends before the next one
    /// starts.
    /// </summary>
    private static readonly WaitForSeconds Beat = new(0.9f);

    public CameraRig? Rig { get; set; }
    public Image? Gauge { get; set; }
    public Image? Cooldown { get; set; }
    public Label? Status { get; set; }

    protected override void Start()
    {
        var all = new List<SkeletonAnimation>();
        SceneObject.FindObjectsOfType(all);
        foreach (var s in all)
        {
            // The name is tested first, then the shape. A box goes into neither list but still
            // gets the setter and handlers below.
            if (s.SkeletonData!.Name.StartsWith("Actor_", StringComparison.Ordinal)) _heroes.Add(s);
            else if (s.SkeletonData.Shape != FigureShape.Box) _monsters.Add(s);
            _flashes[s] = v => s.FlashAmount = v; // one setter per figure: a hit's flash tween then allocates nothing
            // The event's name is not checked: any event authored on an animation counts as a hit
            // by this figure.
            s.AnimationState!.Event += (entry, ev) => OnHit(s);
            // Looping entries also raise Complete, at the end of each loop, so only once-only ones
            // return to the battle stance. The wolf therefore runs only until its first attack or
            // flinch.
            s.AnimationState.Complete += entry => { if (!entry.Loop) s.AnimationState.SetAnimation(0, "Stand_Battle", true); };
        }
        StartRoutine(Fight());
        RewardedVideo.Shared.WatchSeconds = 3f;
        RewardedVideo.Shared.Rewarded += _ => SetStatus("<color=#7CFC00>Video watched: reward granted");
        // The service is already idle when it raises Closed, so this load is accepted. During the
        // earlier Rewarded event it would be ignored.
        RewardedVideo.Shared.Closed += () => RewardedVideo.Shared.Load("showcase");
        RewardedVideo.Shared.Load("showcase");
    }

    protected override void Update()
    {
        // The gauge fills over about 6.7 s and starts again, while the cool-down below empties
        // every 4 s. At a game time of 2 they stand at 0.3 and 0.5.
        if (Gauge != null) Gauge.FillAmount = (float)(Time.GameTime * 0.15 % 1.0);
        if (Cooldown != null) Cooldown.FillAmount = 1f - (float)(Time.GameTime * 0.25 % 1.0);
        if (Input.GetKeyDown(Key.Escape)) GameEngine.Current.Quit();
    }

    private IEnumerator Fight()
    {
        while (true)
        {
            // Waiting comes first in the loop, so the continue below still passes through a wait
            // instead of spinning within one frame.
            yield return Beat;
            var attackers = _next % 2 == 0 ? _heroes : _monsters;
            if (attackers.Count == 0) continue;
            // With three figures a side, counts 0, 2, 4 pick heroes 0, 1, 2 and counts 1, 3, 5
            // pick monsters 0, 1, 2.
            var a = attackers[_next / 2 % attackers.Count];
            a.AnimationState!.SetAnimation(0, "Attack1", false);
            _next++;
        }
    }

    /// <summary>
    /// Runs from inside the attacker's animation update, after Fight has advanced the count. The
    /// attack started at count 0 therefore sees 1 and strikes monster 1.
    /// </summary>
    private void OnHit(SkeletonAnimation attacker)
    {
        var targets = _heroes.Contains(attacker) ? _monsters : _heroes;
        if (targets.Count == 0) return;
        var target = targets[_next % targets.Count];
        if (target.Rank != FigureRank.Boss) target.AnimationState!.SetAnimation(0, "Hit1", false);
        // Fades the flash from 1 to 0 in 0.25 s. The lookup cannot miss, because Start stores a
        // setter for each figure it puts in a list.
        Tweens.Value(1f, 0f, 0.25f, _flashes[target]);
        target.SceneObject.FindChild("HitFx")?.GetComponent<ParticleEmitter>()?.Effect.Play();
        if (target.Rank == FigureRank.Boss) Rig?.Shake("SkillFxLite");
    }

    public void Shake()
    {
        Rig?.Shake("Critical");
        SetStatus("Camera shake: <color=yellow>Critical");
    }

    /// <summary>
    /// Only writes the message; no gold or level changes.
    /// </summary>
    public void LevelUp() => SetStatus("Level up <color=#F2C230>-1,200 gold");

    public void ShowVideo()
    {
        // IsLoaded is false while a video loads or shows, so the player gets a message where Show
        // would only log a warning.
        if (RewardedVideo.Shared.IsLoaded) RewardedVideo.Shared.Show();
        else SetStatus("<color=red>No video loaded yet");
    }

    private void SetStatus(string text)
    {
        if (Status != null) Status.Text = text;
    }
}
