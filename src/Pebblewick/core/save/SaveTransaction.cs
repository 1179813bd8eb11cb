namespace Wuzu.Save;

/// <summary>
/// A change the player sees as one act that spans records (leaving edit mode writes the room and the bag; a carried
/// piece handed back fills the bag and clears its record). Saves and deletes made while it is open are held, and
/// <see cref="commit"/> writes them as one: the new records beside the old, one commit record naming them, then the
/// renames. A start that finds a commit record completes it; one without drops the new records. So after a kill
/// or a failed write at any point, the next start sees all of the act or none of it.
/// </summary>
public sealed class SaveTransaction : IDisposable
{
    private readonly SaveTransaction? _outer;
    private readonly List<(string name, byte[]? bytes)> _changes = new();
    private bool _done;

    internal SaveTransaction(SaveTransaction? outer) => _outer = outer;

    /// <summary>The held changes in the order made; a later save of the same record replaces the earlier one.</summary>
    internal IReadOnlyList<(string name, byte[]? bytes)> changes => _changes;

    /// <summary>The records this transaction changes.</summary>
    public IReadOnlyList<string> fileNames => _changes.Select(c => c.name).ToArray();

    /// <summary>True when the record is changed here; <paramref name="bytes"/> is null for a delete.</summary>
    internal bool tryGetStaged(string name, out byte[]? bytes)
    {
        foreach (var c in _changes)
        {
            if (c.name != name) continue;
            bytes = c.bytes;
            return true;
        }
        bytes = null;
        return false;
    }

    internal void stage(string name, byte[]? bytes)
    {
        for (int i = 0; i < _changes.Count; i++)
        {
            if (_changes[i].name != name) continue;
            _changes[i] = (name, bytes);
            return;
        }
        _changes.Add((name, bytes));
    }

    /// <summary>
    /// Writes every held change as one; false (reported) when it could not, and then nothing of it is on disk. A
    /// transaction joined to an outer one leaves the writing to that one and returns true.
    /// </summary>
    public bool commit()
    {
        if (_done) return true;
        _done = true;
        return _outer != null || SaveSystem.commit(this);
    }

    /// <summary>Without a commit, the held changes are dropped.</summary>
    public void Dispose()
    {
        if (_done) return;
        _done = true;
        if (_outer == null) SaveSystem.abandon(this);
    }
}

/// <summary>The commit record: which held record file replaces which record (none: the record is deleted).</summary>
internal sealed class SaveJournal
{
    public List<Change> changes = new();

    internal sealed class Change
    {
        public string name = "";
        public string? pending;
    }
}
