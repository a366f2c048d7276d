using System.Collections;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// The one-line banner that shows the pet's ultimate when the pet uses it, on a dark plate so it reads over any sky;
/// it clears itself 3 s of real time later.
/// </summary>
public sealed class PetUltMessageManager : Singleton<PetUltMessageManager>
{
    public const float ShowSeconds = 3f;
    private static readonly WaitForSecondsRealtime Wait = new(ShowSeconds);

    /// <summary>Where the banner lies: just over the party frames, clear of the loot lines and the units' bubbles above.</summary>
    public static readonly RectF Area = new(340, 502, 600, 40);

    public Label? MessageText;
    private Image? plate;
    private RoutineHandle clearRoutine;

    public string Message => MessageText?.Text ?? "";

    public static PetUltMessageManager Create(SceneObject parent)
    {
        var back = Ui.Image(parent, "PetUltMessage", Area, Color.FromBytes(16, 20, 32, 215));
        back.Roundness = 1f;
        back.RaycastTarget = false;
        back.Enabled = false;
        var label = Ui.Label(back.SceneObject, "MessageText", new RectF(12, 0, Area.Width - 24, Area.Height), "", 22f, TextAlign.Center);
        label.Color = Color.FromBytes(255, 220, 120);
        var manager = back.SceneObject.AddComponent<PetUltMessageManager>();
        manager.MessageText = label;
        return manager;
    }

    protected override void Awake()
    {
        plate = SceneObject.GetComponent<Image>();
        MessageText ??= SceneObject.GetComponentInChildren<Label>(true);
        Show("");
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
        Show(value);
        if (clearRoutine.IsRunning) StopRoutine(clearRoutine);
        clearRoutine = StartRoutine(ClearLater());
    }

    public void CancelMessage()
    {
        if (clearRoutine.IsRunning) StopRoutine(clearRoutine);
        clearRoutine = default;
        Show("");
    }

    private void Show(string value)
    {
        if (MessageText != null) MessageText.Text = value;
        if (plate != null) plate.Enabled = value.Length > 0;
    }

    private IEnumerator ClearLater()
    {
        yield return Wait;
        Show("");
        clearRoutine = default;
    }
}
