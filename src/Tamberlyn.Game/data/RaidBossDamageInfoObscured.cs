namespace SharedData;

/// <summary>The damage the heroes deal to a raid boss in one fight, for the raid result requests.</summary>
public class RaidBossDamageInfoObscured
{
    public double TotalDamage;

    /// <summary>Damage per hero id, in the order of each hero's first hit (the result requests send the first
    /// entries).</summary>
    public OrderedDictionary<string, double> CharacterDamage;

    /// <summary>Only <see cref="Clear"/> touches it in the client.</summary>
    public int TimeTaken;

    public RaidBossDamageInfoObscured()
    {
        CharacterDamage = new OrderedDictionary<string, double>(StringComparer.Ordinal);
    }

    public void Clear()
    {
        TotalDamage = 0;
        TimeTaken = 0;
        CharacterDamage.Clear();
    }

    public void AddTimeTaken(int value) => TimeTaken += value;

    /// <summary>One hit of <paramref name="hero"/> on the boss. The damage arrives as a hit-point change, so its
    /// sign does not matter: the size counts.</summary>
    public void AddDamage(CharacterDataObscured hero, double damage)
    {
        double amount = Math.Abs(damage);
        TotalDamage += amount;
        string id = hero.Id ?? string.Empty;
        CharacterDamage[id] = CharacterDamage.TryGetValue(id, out double sum) ? sum + amount : amount;
    }
}
