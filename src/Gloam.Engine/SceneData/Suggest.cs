namespace Gloam.Engine.SceneData;

/// <summary>"Did you mean" hints for misspelt names in content files.</summary>
public static class Suggest
{
    /// <summary>The closest candidate by edit distance (case-insensitive), or null when nothing is close.</summary>
    public static string? Closest(string input, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            if (string.IsNullOrEmpty(c)) continue;
            int d = Distance(input, c);
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        if (best == null) return null;
        // close enough to be a typo: a couple of edits, or a third of the name for long names
        int allowed = Math.Max(2, Math.Max(input.Length, best.Length) / 3);
        return bestDistance <= allowed ? best : null;
    }

    /// <summary>"; did you mean 'x'?" or an empty string.</summary>
    public static string Hint(string input, IEnumerable<string> candidates)
    {
        var c = Closest(input, candidates);
        return c == null ? "" : $"; did you mean '{c}'?";
    }

    /// <summary>Levenshtein distance ignoring case (a wrong case counts as a small slip, not a match).</summary>
    public static int Distance(string a, string b)
    {
        if (a.Length > 256 || b.Length > 256) return int.MaxValue / 2;
        Span<int> prev = stackalloc int[b.Length + 1];
        Span<int> cur = stackalloc int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            char ca = char.ToLowerInvariant(a[i - 1]);
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = ca == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            cur.CopyTo(prev);
        }
        // an exact case-insensitive match still differs from the input: keep it above zero
        int d = prev[b.Length];
        return d == 0 && !string.Equals(a, b, StringComparison.Ordinal) ? 1 : d;
    }
}
