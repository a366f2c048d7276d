namespace Tamberlyn.Session.Wire;

/// <summary>
/// The message type names one connection's reader has read, so a name that comes again is handed on as the same
/// string instead of a new one. Bounded, so a peer cannot grow it: a few dozen short names, the rest are made anew
/// each time. Used by that reader alone.
/// </summary>
internal sealed class NameCache
{
    private const int MaxNames = 64;
    private const int MaxNameChars = 64;

    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public NameCache() => _lookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Get(ReadOnlySpan<char> name)
    {
        if (_lookup.TryGetValue(name, out string? known)) return known;
        string made = name.ToString();
        if (name.Length <= MaxNameChars && _names.Count < MaxNames) _names.Add(made);
        return made;
    }
}
