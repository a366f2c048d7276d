namespace Tamberlyn.Engine;

/// <summary>
/// A running skeleton of one model: its animation state and the sprite hung on each slot. Pure logic: the
/// skeleton component advances and draws it.
/// </summary>
public sealed class Skeleton
{
    private readonly Dictionary<string, string?> _attachments = new(StringComparer.Ordinal);

    public Skeleton(SkeletonData data)
    {
        Data = data;
        State = new AnimationState(data);
        foreach (var slot in data.Slots) _attachments[slot] = null;
    }

    public SkeletonData Data { get; }
    public AnimationState State { get; }

    public bool HasSlot(string slot) => _attachments.ContainsKey(slot);

    /// <summary>The sprite name hung on <paramref name="slot"/>, or null.</summary>
    public string? GetAttachment(string slot) => _attachments.GetValueOrDefault(slot);

    /// <summary>Hangs a sprite on a slot (null takes it off). A slot the model lacks is ignored with a log line.</summary>
    public bool SetAttachment(string slot, string? spriteName)
    {
        if (!_attachments.ContainsKey(slot))
        {
            PlatformLog.WarnOnce(Data.Name, slot, "Skeleton {0} has no slot '{1}'");
            return false;
        }
        _attachments[slot] = spriteName;
        return true;
    }

    public void Update(float deltaSeconds) => State.Update(deltaSeconds);
}
