using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Battle.Views;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// A battle without a server: the starter party against a wave of the first map's monster set, on the field, with
/// the camera following the party. The battle itself runs exactly as headless; the backdrop and bars are views.
/// </summary>
public static class BattleScene
{
    public const string Name = "battle";

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0, InGameManager.CameraHeight, -10);
        var field = new SceneObject("Field").AddComponent<BattleFieldView>();
        field.SortOrder = -100;
        new SceneObject("Skill objects").AddComponent<SkillObjectsView>().SortOrder = 50;
        var bars = new SceneObject("Bars").AddComponent<UnitBarsView>();
        bars.Space = RenderSpace.Screen;
        bars.SortOrder = 100;
        var effects = new SceneObject("Combat effects").AddComponent<CombatEffectsView>();
        effects.Space = RenderSpace.Screen;
        effects.SortOrder = 110;

        var store = NetLocalDBManager.Instance!;
        LocalContent.LoadStarterAccount(store);
        EntityPoolManager.Instance!.Prepare(20);
        ModelPoolManager.Instance!.Prepare(1);
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        BattleSetup.SpawnParty(store, new System.Numerics.Vector3(-3f, 0, 0));
        // The ranged heroes join the starter party here, so the field shows a whole party: they keep their distance.
        var slot = store.ActiveCharacters.Count;
        foreach (var type in new[] { ECharacterType.Actor_Ar, ECharacterType.Actor_So })
        {
            if (store.GetCharacterBase((long)type) == null) continue;
            slot++;
            var hero = new CharacterDataObscured { Id = "demo-" + type, CharacterType = (long)type, SlotIndex = slot, IsUnlocked = true };
            BattleSetup.SpawnHero(hero, new System.Numerics.Vector3(-3f - 1.2f * (slot - 1), slot % 2 == 0 ? -0.1f : 0.4f, 0));
        }
        BattleSetup.SpawnPet(store, new System.Numerics.Vector3(-7.9f, 0, 0));
        BattleSetup.SpawnMonsterSet(store, 0, 9, 6, new System.Numerics.Vector3(6f, 0, 0));
        var services = GameEngine.Current.Services;
        if (!services.Has<StageClearInfoObscured>()) services.Register(new StageClearInfoObscured());
        new SceneObject("Waves").AddComponent<SceneWaves>();
    }
}

/// <summary>
/// The scene's wave cycle while no stage flow runs it: 1 s after a wave falls, the fallen go back to the pool and a
/// new wave of the first map's monsters stands ahead of the front hero.
/// </summary>
internal sealed class SceneWaves : Behaviour
{
    private readonly WaitForSeconds oneSecond = new(1f);
    private bool waiting;

    protected override void Start() => InGameManager.Instance!.OutcomeReported += onOutcome;

    private void onOutcome(ReportedOutcome outcome)
    {
        if (!outcome.Won || waiting) return;
        waiting = true;
        StartRoutine(nextWave());
    }

    private System.Collections.IEnumerator nextWave()
    {
        yield return oneSecond;
        waiting = false;
        var epm = EntityPoolManager.Instance!;
        for (var i = epm.EnemyPlayers.Count - 1; i >= 0; i--)
        {
            var fallen = epm.EnemyPlayers[i];
            if (!fallen.IsDead) continue;
            epm.EnemyPlayers.RemoveAt(i);
            epm.PutObject(fallen);
        }
        var front = epm.RightMostAlivePlayer;
        if (front == null) yield break;
        var igm = InGameManager.Instance!;
        BattleSetup.BeginWave((igm.SpawnIndex + 1) % 3);
        BattleSetup.SpawnMonsterSet(NetLocalDBManager.Instance!, 0, 9, 6, new System.Numerics.Vector3(front.Transform.Position.X + 9f, 0, 0));
    }
}
