/*
 * Turns the database's object graph into text, so that two moments can be compared line by line.
 * Of walks the database's fields by reflection and hands each value to Write, which writes simple
 * values at once and calls itself for dictionaries, sequences and the fields of other objects,
 * passing on the path so far. One map of objects already met serves the whole walk. Difference
 * then compares two such texts by line position.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.EndToEnd.Tests.Net;

/// <summary>
/// Everything the player's local database and wallet hold, one line per value, found by walking their fields: a field
/// added later is in it without a word here. Scene objects, delegates and the database's listeners (the screens it
/// tells of changes) are not data and are left out; a record held twice is written once and named where seen again.
/// </summary>
internal static class StateDump
{
    /// <summary>
    /// Kept by type alone, so the stopAt of a type's first call decides the list that later calls
    /// get. Read and filled only under the lock in Fields.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldsOf = [];

    public static string Of(NetLocalDBManager db, CurrencyManager? wallet)
    {
        var text = new StringBuilder(1 << 20);
        // Compared by reference: two records with equal contents are still two, and both are
        // written in full.
        var seen = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        foreach (FieldInfo field in Fields(typeof(NetLocalDBManager), stopAt: typeof(NetLocalDBManager).BaseType!))
            Write(text, field.GetValue(db), "db." + field.Name, seen);
        if (wallet is not null)
            foreach (ECurrencyType currency in Enum.GetValues<ECurrencyType>())
                text.Append("wallet.").Append(currency).Append(" = ").Append(wallet.GetCurrency(currency).ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    /// <summary>The lines of <paramref name="after"/> that differ from <paramref name="before"/>, at most a few.</summary>
    public static string Difference(string before, string after)
    {
        string[] a = before.Split('\n'), b = after.Split('\n');
        var lines = new List<string>();
        // Lines are paired by position, so an inserted line shifts the pairs after it. For lines
        // a, b against a alone, the second pair reads "b  ->  (none)"; equal texts give an empty
        // string.
        for (int i = 0; i < Math.Max(a.Length, b.Length) && lines.Count < 6; i++)
        {
            string was = i < a.Length ? a[i] : "(none)", now = i < b.Length ? b[i] : "(none)";
            if (was != now) lines.Add(was + "  ->  " + now);
        }
        return string.Join("; ", lines);
    }

    private static void Write(StringBuilder text, object? value, string path, Dictionary<object, string> seen)
    {
        switch (value)
        {
            case null:
                Line(text, path, "null");
                return;
            case string s:
                Line(text, path, s);
                return;
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum || value is decimal or DateTime or TimeSpan:
                Line(text, path, f.ToString(null, CultureInfo.InvariantCulture));
                return;
            // A bool is primitive but not IFormattable, so the case above lets it through to this
            // one.
            case bool b:
                Line(text, path, b ? "true" : "false");
                return;
            case Delegate or Tamberlyn.Engine.Component or StoreListeners:
                return;
        }
        Type type = value.GetType();
        if (!type.IsValueType)
        {
            if (seen.TryGetValue(value, out string? first))
            {
                Line(text, path, "the one at " + first);
                return;
            }
            // Noted before its contents are walked: an object that leads back to itself then ends
            // in a "the one at" line instead of endless recursion.
            seen[value] = path;
        }
        // Must come before the sequence case, since a dictionary is a sequence too and would be
        // written by position instead of by key.
        if (value is IDictionary map)
        {
            int n = 0;
            foreach (DictionaryEntry entry in map)
            {
                Write(text, entry.Value, path + "[" + Convert.ToString(entry.Key, CultureInfo.InvariantCulture) + "]", seen);
                n++;
            }
            Line(text, path + ".Count", n.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (value is IEnumerable sequence)
        {
            int n = 0;
            foreach (object? item in sequence) Write(text, item, path + "[" + (n++).ToString(CultureInfo.InvariantCulture) + "]", seen);
            Line(text, path + ".Count", n.ToString(CultureInfo.InvariantCulture));
            return;
        }
        foreach (FieldInfo field in Fields(type, stopAt: typeof(object)))
            Write(text, field.GetValue(value), path + "." + field.Name, seen);
    }

    private static void Line(StringBuilder text, string path, string value) => text.Append(path).Append(" = ").Append(value).Append('\n');

    private static FieldInfo[] Fields(Type type, Type stopAt)
    {
        lock (FieldsOf)
        {
            if (FieldsOf.TryGetValue(type, out FieldInfo[]? known)) return known;
            var fields = new List<FieldInfo>();
            // Goes up the base types one at a time with DeclaredOnly, because reflection does not
            // return a base type's private fields from the derived type, and each field is then
            // listed once.
            for (Type? t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
                foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!typeof(Delegate).IsAssignableFrom(field.FieldType)) fields.Add(field);
            return FieldsOf[type] = [.. fields];
        }
    }
}
