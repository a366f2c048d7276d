using System.Collections;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Heroes;

/// <summary>The one-line banner that shows the pet's ultimate when the pet uses it; it clears itself 3 s of real time later.</summary>
public sealed class PetUltMessageManager : Singleton<PetUltMessageManager>
{
    public const float ShowSeconds = 3f;
    private static readonly WaitForSecondsRealtime Wait = new(ShowSeconds);

    public Label? MessageText;
    private RoutineHandle clearRoutine;

    public string Message => MessageText?.Text ?? "";

    public static PetUltMessageManager Create(SceneObject parent)
    {
        var label = Ui.Label(parent, "PetUltMessage", new RectF(240, 80, 800, 40), "", 26f, TextAlign.Center);
        label.Color = Color.FromBytes(255, 220, 120);
        var manager = label.SceneObject.AddComponent<PetUltMessageManager>();
        manager.MessageText = label;
        return manager;
    }

    protected override void Awake()
    {
        MessageText ??= SceneObject.GetComponent<Label>();
        if (MessageText != null) MessageText.Text = "";
    }

    private Battle.PetEntityBase? followed;

    /// <summary>Shows the ultimates of <paramref name="pet"/> from now on (the one pet unit; following another lets the first go).</summary>
    public void Follow(Battle.PetEntityBase? pet)
    {
        if (pet == null || ReferenceEquals(pet, followed)) return;
        if (followed != null) followed.UltimateAlerted -= Alert;
        followed = pet;
        pet.UltimateAlerted += Alert;
    }

    public void Alert(string value)
    {
        if (MessageText != null) MessageText.Text = value;
        if (clearRoutine.IsRunning) StopRoutine(clearRoutine);
        clearRoutine = StartRoutine(ClearLater());
    }

    public void CancelMessage()
    {
        if (clearRoutine.IsRunning) StopRoutine(clearRoutine);
        clearRoutine = default;
        if (MessageText != null) MessageText.Text = "";
    }

    private IEnumerator ClearLater()
    {
        yield return Wait;
        if (MessageText != null) MessageText.Text = "";
        clearRoutine = default;
    }
}
