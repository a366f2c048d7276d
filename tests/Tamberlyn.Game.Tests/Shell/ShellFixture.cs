/*
 * Builds the parts of the game that the shell tests share: an engine without a window, the battle
 * controller, the wallet, the HUD and popup canvases and the alerts. The constructor does all the
 * work in a fixed order, since later objects take earlier ones as parent or reach them through a
 * static Instance. Tests then act through the properties and let Host run frames. FakeHero stands
 * in for a battle unit: its settable state answers the skill button, and its Calls list keeps the
 * orders it was given.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Shell;

/// <summary>A headless engine with the shell's screens built as the scene "main" builds them, and a temporary data folder.</summary>
public sealed class ShellFixture : IDisposable
{
    private readonly GameDataFolder _data;

    public ShellFixture()
    {
        Host = new HeadlessHost();
        _data = new GameDataFolder("tamberlyn-shell");
        Ui = new UiDriver(Host);
        GameEngine.Current.Services.Register(new StageClearInfoObscured());
        // The lambda looks up Instance when the back key is pressed, not when this line runs.
        new SceneObject("InGameManager").AddComponent<InGameManager>().BackKeyPressed = () => InGameManager.Instance!.Pop();
        Wallet = new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
        Hud = Tamberlyn.Engine.Ui.Canvas("HudCanvas", ShellUi.HudOrder).SceneObject;
        BattleHud.Create(Hud);
        Popups = Tamberlyn.Engine.Ui.Canvas("PopupCanvas", ShellUi.PopupOrder).SceneObject;
        Alert = GeneralAlertManager.Create(Popups);
        // The alert works with the battle controller as its popup stack, so the controller must
        // have been added before this.
        Alert.Popups = InGameManager.Instance;
        QuitAlert = InGameQuitAlertManager.Create(Popups);
        // 24 frames at 60 a second are 0.4 s, just past that delay.
        Host.RunFrames(24); // the battle controller takes no back key in its first 0.3 s
    }

    public HeadlessHost Host { get; }
    public UiDriver Ui { get; }
    public CurrencyManager Wallet { get; }
    public SceneObject Hud { get; }
    public SceneObject Popups { get; }
    public GeneralAlertManager Alert { get; }
    public InGameQuitAlertManager QuitAlert { get; }
    public InGameManager Igm => InGameManager.Instance!;
    public PartyFrameManager Frames => PartyFrameManager.Instance!;

    public void SetGold(double gold)
    {
        // PseudoAdd takes a difference, not a total: with 300 held and 100 wanted, -200 is added.
        var held = Wallet.GetCurrency(ECurrencyType.Gold);
        Wallet.PseudoAdd(ECurrencyType.Gold, gold - held);
    }

    public void Dispose()
    {
        // The engine goes first, so that it is shut down before its data folder is disposed.
        Host.Dispose();
        _data.Dispose();
    }
}

/// <summary>A hero unit that records what the frame asks of it.</summary>
public sealed class FakeHero : IPartyHero
{
    public CharacterDataObscured CharacterData { get; } = new() { Id = "hero-1", CharacterType = 0, GoldLevel = 0, RealLevel = 0 };
    public bool IsDead { get; set; }
    public bool IsStunned { get; set; }
    public bool IsUsingSkill { get; set; }
    public SkillData? PendingSkillByUserInput { get; set; }
    public SkillData? FirstSkill { get; set; }
    public SkillData? SecondSkill { get; set; }
    public bool IsAutoSkillEnabled { get; set; }
    public bool CanCast { get; set; } = true;
    /// <summary>
    /// One value serves both skills: above 0 either skill is cooling down, and at exactly 0 neither
    /// is.
    /// </summary>
    public float CoolTimeLeft { get; set; }
    /// <summary>
    /// The orders are kept in the sequence they came, so a test can compare the whole list and
    /// notice an extra or missing call.
    /// </summary>
    public List<string> Calls { get; } = new();

    public bool IsOnCoolDown(SkillData skill) => CoolTimeLeft > 0f;
    public float GetCoolTime(SkillData skill) => CoolTimeLeft;
    public bool CanUseSkill(SkillData skill, bool byUserInput) => CanCast;
    public void SetSkillToUse(SkillData skill, bool isUltimate) => Calls.Add("choose " + skill.SkillId);
    public void UseSkill() => Calls.Add("cast");
    public void TriggerUltimate() => Calls.Add("ultimate");
    public void RecalculateBaseCombatStatus() => Calls.Add("recalc");
    public void PlayLevelUpEffect() => Calls.Add("levelup");
    public void Speak(ESpeechType type, float seconds) => Calls.Add("say " + type);
    public void SetPartyFrame(PartyFrame? frame) { }
}
