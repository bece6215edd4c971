namespace Peelery.Game.Core;

/// <summary>The migration of stored per-type record arrays (features, tutorials) between versions with a different number of types.</summary>
public static class RecordMigration
{
    /// <summary>
    /// Moves per-type records saved by a version with a different number of types to their new slots:
    /// <paramref name="initAction"/> builds <paramref name="count"/> fresh records, then each old record is
    /// offered to the slots in order until <paramref name="checkAction"/> accepts it; unmatched ones are dropped.
    /// </summary>
    public static void MigrateOldData<T>(T[] oldDatas, int count, Action<int> initAction, Func<T, int, bool> checkAction)
    {
        if (oldDatas.Length == count) return;
        initAction(count);
        foreach (var old in oldDatas)
        {
            if (old == null) continue;
            for (int i = 0; i < count; i++)
                if (checkAction(old, i)) break;
        }
    }
}
