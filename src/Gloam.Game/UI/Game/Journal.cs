using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Localization;
using Gloam.Engine.Ui;

namespace Gloam.Game;

/// <summary>The notes read so far, in the order first read, kept with the progress as "table:entry" items.</summary>
public static class Journal
{
    public const string StoreKey = "Journal";
    private const char Separator = ';';

    public static string Item(string table, string entry) => table + ":" + entry;

    /// <summary>The table and entry of a journal item; an item without a table is in the Notes table.</summary>
    public static (string Table, string Entry) Split(string item)
    {
        int colon = item.IndexOf(':');
        return colon < 0 ? (UI_Journal.NotesTable, item) : (item[..colon], item[(colon + 1)..]);
    }

    public static IReadOnlyList<string> Entries(KeyValueStore store)
    {
        var s = store.GetString(StoreKey, "");
        return s.Length == 0 ? [] : s.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Adds a note's entry once; a second reading changes nothing.</summary>
    public static void Add(KeyValueStore store, string? entry)
    {
        if (string.IsNullOrEmpty(entry) || entry.Contains(Separator) || entry.IndexOf(':') <= 0) return;
        var s = store.GetString(StoreKey, "");
        if (Holds(s, entry)) return;
        store.SetString(StoreKey, s.Length == 0 ? entry : s + Separator + entry);
    }

    // read in place: a note read again in play must not split the whole journal into new strings
    private static bool Holds(string items, string entry)
    {
        var rest = items.AsSpan();
        while (rest.Length > 0)
        {
            int end = rest.IndexOf(Separator);
            var e = end < 0 ? rest : rest[..end];
            if (e.SequenceEqual(entry)) return true;
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        return false;
    }
}
