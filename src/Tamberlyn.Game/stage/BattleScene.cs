using SharedData;
using Tamberlyn.Engine;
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

        var store = NetLocalDBManager.Instance!;
        LocalContent.LoadStarterAccount(store);
        EntityPoolManager.Instance!.Prepare(20);
        ModelPoolManager.Instance!.Prepare(1);
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        BattleSetup.SpawnParty(store, new System.Numerics.Vector3(-3f, 0, 0));
        BattleSetup.SpawnPet(store, new System.Numerics.Vector3(-7.9f, 0, 0));
        BattleSetup.SpawnMonsterSet(store, 0, 6, 0, new System.Numerics.Vector3(6f, 0, 0));
    }
}
