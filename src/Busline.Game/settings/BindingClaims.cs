namespace Busline.Game.Settings;

/// <summary>Settles the keys (or gamepad controls) read from the settings file the way the Controls panel binds them:
/// a control already in force stays where it is and a second action asking for it is refused.</summary>
internal static class BindingClaims
{
    /// <summary>Fills <paramref name="set"/> for every action and slot. In force first: the defaults of the actions the
    /// file leaves alone. Then the file's lists in action order (of two actions listing one control, the first keeps
    /// it). Last the defaults of actions whose entry was refused, or whose every listed control was taken: those give
    /// way to whatever the file gave. Each list that lost a control is reported once, with what the action now has.</summary>
    /// <param name="file">Per action: the list read from the file, or null (no entry, or a refused one).</param>
    /// <param name="refused">Per action: true when its entry was there but refused.</param>
    public static void Settle<T>(T[]?[] file, bool[] refused, int slots, Func<DriveAction, int, T> defaults,
        Action<DriveAction, int, T> set, string part, string nothing, SettingsEntries r) where T : struct, Enum
    {
        int n = (int)DriveAction.Count;
        var owner = new Dictionary<T, DriveAction>();
        var got = new List<T>[n];
        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
        {
            got[(int)a] = new List<T>(slots);
            for (int s = 0; s < slots; s++) set(a, s, default);
        }

        bool Claim(DriveAction a, T v)
        {
            var mine = got[(int)a];
            if (EqualityComparer<T>.Default.Equals(v, default) || mine.Count >= slots || !owner.TryAdd(v, a)) return false;
            set(a, mine.Count, v);
            mine.Add(v);
            return true;
        }
        void ClaimDefaults(DriveAction a)
        {
            for (int s = 0; s < slots; s++) Claim(a, defaults(a, s));
        }

        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
            if (file[(int)a] is null && !refused[(int)a]) ClaimDefaults(a);

        var lost = new string?[n];
        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
        {
            if (file[(int)a] is not T[] list) continue;
            foreach (var v in list)
            {
                if (Claim(a, v) || !owner.TryGetValue(v, out var holder) || holder == a) continue;
                var why = $"{v}, already used for {holder}";
                lost[(int)a] = lost[(int)a] is null ? why : lost[(int)a] + "; " + why;
            }
        }

        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
            if (refused[(int)a] || lost[(int)a] is not null && got[(int)a].Count == 0) ClaimDefaults(a);

        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
            if (lost[(int)a] is string why)
                r.Refuse($"controls.{a}.{part}", "lists " + why, got[(int)a].Count == 0 ? nothing : string.Join(", ", got[(int)a]));
    }
}
