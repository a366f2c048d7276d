using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// Owner of the party frames of the normal battle screen and the entry point for the rest of the game: binding
/// heroes to frames, refreshing prices when gold comes in, and the automatic gold level-up.
/// </summary>
[Cached(As = [typeof(Tamberlyn.Game.Stage.IPartyFrames)])]
public sealed class PartyFrameManager : Singleton<PartyFrameManager>, Tamberlyn.Game.Stage.IBattlePanel, Tamberlyn.Game.Stage.IPartyFrames
{
    public const string ObjectName = "PartyFrames";
    public const int FrameCount = 4;
    public const float FrameWidth = 308f, FrameHeight = 164f;
    public const string AutoLevelUpSaveKey = "isAutoLevelUpOn";

    private readonly List<PartyFrame> partyFrames = new(FrameCount);
    private NetLocalDBManager? ndb;
    private bool subscribed;

    /// <summary>The player's auto level-up switch, as the boost screen saves it.</summary>
    private static bool IsAutoLevelUpOn() => SaveStore.Default.GetBool(AutoLevelUpSaveKey, true);

    public IReadOnlyList<PartyFrame> Frames => partyFrames;

    public bool CanLevelUpFirstHero => partyFrames.Count > 0 && partyFrames[0].CanLevelUp();

    public void LevelUpFirstHero() => partyFrames[0].TriggerLevelUp();

    /// <summary>The frames' layout along the bottom of the screen under <paramref name="parent"/>, and the manager.</summary>
    public static PartyFrameManager Create(SceneObject parent)
    {
        var holder = Ui.Node(parent, ObjectName, 0, 0, View.ScreenWidth, View.ScreenHeight);
        var gap = (View.ScreenWidth - FrameCount * FrameWidth) / (FrameCount + 1);
        for (var i = 0; i < FrameCount; i++)
            PartyFrameLayout.Create(holder, "PartyFrame" + i, gap + i * (FrameWidth + gap), View.ScreenHeight - FrameHeight - 6f);
        return holder.AddComponent<PartyFrameManager>();
    }

    protected override void Awake()
    {
        ndb = NetLocalDBManager.Instance;
        partyFrames.Clear();
        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            var child = SceneObject.GetChild(i);
            if (child.ActiveSelf && child.GetComponent<PartyFrame>() is { } frame) partyFrames.Add(frame);
        }
        if (!subscribed && CurrencyManager.Instance is { } wallet)
        {
            wallet.OnCurrencyChanged += OnCurrencyChanged;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed && CurrencyManager.Instance is { } wallet) wallet.OnCurrencyChanged -= OnCurrencyChanged;
        subscribed = false;
    }

    private void OnCurrencyChanged(ECurrencyType currencyType, string amount, double difference)
    {
        if (currencyType == ECurrencyType.Gold && difference > 0) CheckLevelUpAll(true);
    }

    private static bool HasHero(PartyFrame frame) => frame.SceneObject.ActiveSelf && frame.Entity != null;

    /// <summary>Shows the first <paramref name="count"/> frames and hides the others; a count above the frames changes nothing.</summary>
    public void ToggleFrame(int count)
    {
        if (count > partyFrames.Count) return;
        for (var i = 0; i < partyFrames.Count; i++) partyFrames[i].SceneObject.SetActive(i < count);
    }

    /// <summary>Binds <paramref name="entity"/> to frame <paramref name="index"/> (slot − 1); the third slot falls
    /// back to the second frame when the third is hidden.</summary>
    public PartyFrame? SetEntity(IPartyHero entity, int index)
    {
        if (index == 2 && partyFrames.Count > 2 && !partyFrames[2].SceneObject.ActiveSelf) index = 1;
        if (index < 0 || index >= partyFrames.Count)
        {
            Log.Warn("PartyFrameManager: no frame " + index + " for a hero.");
            return null;
        }
        var frame = partyFrames[index];
        frame.SetEntity(entity);
        entity.SetPartyFrame(frame);
        frame.SetWhite();
        return frame;
    }

    public PartyFrame GetPartyFrame(int index) => partyFrames[index];

    public void CheckLevelUpAll(bool isCurrencyChangeEvent)
    {
        for (var i = 0; i < partyFrames.Count; i++)
            if (HasHero(partyFrames[i])) partyFrames[i].CheckLevelUp(isCurrencyChangeEvent);
    }

    /// <summary>Starts the automatic gold level-up on every frame while the switch is on and the server's event runs
    /// or the player has auto level-up time left.</summary>
    public void AutoLevelUpAll()
    {
        if (!IsAutoLevelUpOn()) return;
        var eventOn = ndb?.ServerVariable.IsEventAutoLevelUpEnabled() ?? false;
        var timeLeft = (ndb?.UserData.AutoLevelUpTimeLeft ?? 0) > 0;
        if (!eventOn && !timeLeft) return;
        for (var i = 0; i < partyFrames.Count; i++)
            if (HasHero(partyFrames[i])) partyFrames[i].AutoLevelUp();
    }

    public void CancelAutoLevelUpAll()
    {
        for (var i = 0; i < partyFrames.Count; i++)
            if (HasHero(partyFrames[i])) partyFrames[i].CancelAutoLevelUp();
    }

    /// <summary>After a return to the first stage every bound hero starts again at gold level 0.</summary>
    public void ReturnToFirstTown()
    {
        for (var i = 0; i < partyFrames.Count; i++)
        {
            if (!HasHero(partyFrames[i])) continue;
            partyFrames[i].Entity!.CharacterData.GoldLevel = 0;
            partyFrames[i].CheckLevelUp(false);
        }
    }

    public void RefreshSkillButtons()
    {
        for (var i = 0; i < partyFrames.Count; i++)
            if (HasHero(partyFrames[i])) partyFrames[i].RefreshSkillButtons();
    }

    /// <summary>The normal mode has no clock of its own to stop.</summary>
    public bool IsTimeWatchStopped => false;

    /// <summary>Called by the battle controller every frame in normal mode (it is the normal mode's battle panel).</summary>
    public void CustomUpdate()
    {
        for (var i = 0; i < partyFrames.Count; i++) partyFrames[i].CustomUpdate();
    }

    public void Clear()
    {
        for (var i = 0; i < partyFrames.Count; i++) partyFrames[i].Clear();
    }
}
