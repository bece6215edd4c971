namespace Peelery.Game.Gameplay;

/// <summary>
/// Plays a level the simple way, to check that content can be won: take a free sticker (one whose
/// blocking stickers are all gone) whose id is already in the tray, else a free sticker of the id with
/// the most free stickers; three equal ids in the tray merge; a full tray loses.
/// </summary>
public static class LevelSolver
{
    public sealed record Spot(string name, string id, IReadOnlyList<string> blockedBy);

    public sealed record Result(bool won, int taken, string[] tray, List<string> order, string? problem);

    public static Result Play(IReadOnlyList<Spot> spots, int slots = 7, int merge = 3)
    {
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < spots.Count; i++)
            if (!byName.TryAdd(spots[i].name, i))
                return new Result(false, 0, Array.Empty<string>(), new List<string>(), $"duplicate spot name {spots[i].name}");
        var blockers = new int[spots.Count][];
        for (int i = 0; i < spots.Count; i++)
        {
            var list = new List<int>();
            foreach (var b in spots[i].blockedBy)
            {
                if (!byName.TryGetValue(b, out var j))
                    return new Result(false, 0, Array.Empty<string>(), new List<string>(), $"{spots[i].name} is blocked by unknown {b}");
                list.Add(j);
            }
            blockers[i] = list.ToArray();
        }
        var taken = new bool[spots.Count];
        var tray = new List<string>();
        var order = new List<string>();
        int count = 0;
        while (count < spots.Count)
        {
            bool Free(int i) => !taken[i] && blockers[i].All(b => taken[b]);
            int pick = -1;
            // A free sticker whose id is already in the tray: the id with the most copies in the tray first.
            int bestInTray = 0;
            for (int i = 0; i < spots.Count; i++)
            {
                if (!Free(i)) continue;
                int inTray = tray.Count(t => t == spots[i].id);
                if (inTray > bestInTray) { bestInTray = inTray; pick = i; }
            }
            if (pick < 0)
            {
                var freeCount = new Dictionary<string, int>(StringComparer.Ordinal);
                for (int i = 0; i < spots.Count; i++)
                    if (Free(i)) freeCount[spots[i].id] = freeCount.GetValueOrDefault(spots[i].id) + 1;
                if (freeCount.Count == 0)
                    return new Result(false, count, tray.ToArray(), order, "no free sticker left (blocking cycle)");
                string bestId = "";
                int best = -1;
                foreach (var kv in freeCount.OrderBy(k => k.Key, StringComparer.Ordinal))
                    if (kv.Value > best) { best = kv.Value; bestId = kv.Key; }
                for (int i = 0; i < spots.Count && pick < 0; i++)
                    if (Free(i) && spots[i].id == bestId) pick = i;
            }
            taken[pick] = true;
            count++;
            order.Add(spots[pick].name);
            var id = spots[pick].id;
            int at = tray.LastIndexOf(id);
            if (at >= 0) tray.Insert(at + 1, id); else tray.Add(id);
            if (tray.Count(t => t == id) >= merge) tray.RemoveAll(t => t == id);
            else if (tray.Count >= slots)
                return new Result(false, count, tray.ToArray(), order, $"tray full after {count} stickers");
        }
        return new Result(tray.Count == 0, count, tray.ToArray(), order, tray.Count == 0 ? null : "stickers left in the tray");
    }
}
