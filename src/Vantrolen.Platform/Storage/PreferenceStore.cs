namespace Vantrolen.Platform;

/// <summary>What a read found under a key.</summary>
public enum PreferenceState
{
    Absent,
    Present,

    /// <summary>The read failed (the file locked by another program, an I/O error): the key may well
    /// hold a value. Writes to the key are refused until a read of it succeeds again.</summary>
    Unreadable,
}

/// <summary>
/// Durable key-value store of integers, floats and strings, kept in one SQLite file.
/// <para>
/// A set is committed before it returns, with a write-ahead log synced in full, so a crash or a
/// power cut after the call cannot lose it. Several processes may use the same file. While another
/// one holds the write lock a set waits at most a few milliseconds (<see cref="LockPacing.FrameBudget"/>),
/// so the game's frame is never held; then the write is queued, and the queue is committed in
/// order, in one transaction, as soon as the lock is free. Reads see queued writes at once.
/// Closing the store waits for the queue (up to <see cref="CloseWait"/>).
/// </para>
/// <para>
/// Each key holds one kind of value. A get of a key that holds another kind (GetInt of a string)
/// returns the fallback, as a get of an absent key does; a set replaces the value and its kind.
/// A get whose read failed returns the fallback too, but the key is not absent: <see cref="StateOf"/>
/// and <see cref="ReadString"/> say <see cref="PreferenceState.Unreadable"/>, and until a read of
/// the key succeeds again every set or delete of it is refused with an error in the log, so that a
/// value made from the fallback never replaces the stored one.
/// </para>
/// <para>
/// Opening recovers from a damaged file (<see cref="DamagedStoreRecovery"/>): it is moved aside and
/// a fresh store starts; a file that cannot be used at all leaves the values in memory for this run.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const string IntKind = "i";
    private const string FloatKind = "f";
    private const string StringKind = "s";

    /// <summary>How long closing the store waits for queued writes to reach the file.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(10);

    /// <summary>After this long waiting for the lock the queue says so in the log.</summary>
    private static readonly TimeSpan LongLockWait = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private readonly Log log;
    private readonly PendingWrites pending = new();
    private readonly HashSet<string> unreadable = new(StringComparer.Ordinal);
    private PreferenceFile? file;
    private Dictionary<string, StoredValue>? memoryFallback;
    private long sequence;
    private bool flushing;
    private bool disposed;

    public PreferenceStore(string path, Log log)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        file = DamagedStoreRecovery.Open(Path, log, out var movedTo);
        DamagedFileMovedTo = movedTo;
        if (file is null)
        {
            memoryFallback = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }
    }

    /// <summary>Full path of the store file.</summary>
    public string Path { get; }

    /// <summary>Where a damaged file was moved on opening, or null when the file was sound.</summary>
    public string? DamagedFileMovedTo { get; }

    /// <summary>True when the file could not be used and values live in memory only for this run.</summary>
    public bool IsMemoryOnly => memoryFallback is not null;

    /// <summary>Writes queued behind another process's lock, not yet in the file.</summary>
    public int PendingWriteCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>True when the key holds a value; false when it is absent or could not be read (see <see cref="StateOf"/>).</summary>
    public bool HasKey(string key) => Read(key).State == PreferenceState.Present;

    /// <summary>Whether the key holds a value, holds none, or could not be read.</summary>
    public PreferenceState StateOf(string key) => Read(key).State;

    /// <summary>Reads a string in one read: <paramref name="value"/> is the stored string when the
    /// key holds one, and "" otherwise (absent, another kind, unreadable).</summary>
    public PreferenceState ReadString(string key, out string value)
    {
        var (state, stored) = Read(key);
        value = state == PreferenceState.Present && stored.Kind == StringKind && stored.Value is string s ? s : "";
        return state;
    }

    public int GetInt(string key, int fallback = 0)
    {
        var (state, stored) = Read(key);
        return state == PreferenceState.Present && stored.Kind == IntKind && stored.Value is long l ? (int)l : fallback;
    }

    public float GetFloat(string key, float fallback = 0)
    {
        var (state, stored) = Read(key);
        return state != PreferenceState.Present || stored.Kind != FloatKind ? fallback : stored.Value switch
        {
            double d => (float)d,
            long l => l,
            null => float.NaN, // SQLite keeps NaN as NULL
            _ => fallback,
        };
    }

    public string GetString(string key, string fallback = "")
    {
        var (state, stored) = Read(key);
        return state == PreferenceState.Present && stored.Kind == StringKind && stored.Value is string s ? s : fallback;
    }

    public void SetInt(string key, int value) => Write(key, new StoredValue(IntKind, (long)value), delete: false);

    public void SetFloat(string key, float value) => Write(key, new StoredValue(FloatKind, float.IsNaN(value) ? null : (double)value), delete: false);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new StoredValue(StringKind, value), delete: false);
    }

    /// <summary>Writes the value under <paramref name="fromKey"/> to <paramref name="toKey"/> with its kind,
    /// whatever that kind is; false when <paramref name="fromKey"/> holds nothing or could not be read.</summary>
    public bool CopyValue(string fromKey, string toKey)
    {
        ArgumentNullException.ThrowIfNull(toKey);
        var (state, stored) = Read(fromKey);
        if (state != PreferenceState.Present)
        {
            return false;
        }

        Write(toKey, stored, delete: false);
        return true;
    }

    /// <summary>True when both keys hold a value of the same kind and the same value.</summary>
    public bool SameValue(string key, string otherKey)
    {
        var (state, stored) = Read(key);
        var (otherState, other) = Read(otherKey);
        return state == PreferenceState.Present && otherState == PreferenceState.Present
            && stored.Kind == other.Kind && Equals(stored.Value, other.Value);
    }

    public void DeleteKey(string key) => Write(key, default, delete: true);

    /// <summary>All keys, sorted; for tools and tests.</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return memoryFallback is not null
                ? memoryFallback.Keys.Order(StringComparer.Ordinal).ToArray()
                : pending.OverKeys(file!.Keys());
        }
    }

    /// <summary>Waits until every queued write has reached the file; false when some still wait after <paramref name="timeout"/>.</summary>
    public bool WaitForPendingWrites(TimeSpan timeout)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return WaitForQueue(timeout);
        }
    }

    /// <summary>The open file's journal mode and synchronous level (2 is FULL), as SQLite reports them.</summary>
    internal (string? JournalMode, string? Synchronous) ReadDurabilitySettings()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return file?.DurabilitySettings() ?? (null, null);
        }
    }

    private (PreferenceState State, StoredValue Value) Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (memoryFallback is not null)
            {
                return memoryFallback.TryGetValue(key, out var kept) ? (PreferenceState.Present, kept) : (PreferenceState.Absent, default);
            }

            if (pending.Latest(key) is { } queued)
            {
                return queued.Delete ? (PreferenceState.Absent, default) : (PreferenceState.Present, queued.Value);
            }

            var pacing = new LockPacing();
            while (true)
            {
                var outcome = file!.TryRead(key, out var stored, out var error);
                if (outcome == FileOutcome.Done)
                {
                    if (unreadable.Remove(key))
                    {
                        log.Info($"Preference store: '{key}' reads again; writes to it are saved again");
                    }

                    return stored is { } value ? (PreferenceState.Present, value) : (PreferenceState.Absent, default);
                }

                if (outcome == FileOutcome.Busy && pacing.Pause(LockPacing.FrameBudget))
                {
                    continue;
                }

                if (unreadable.Add(key))
                {
                    log.Error($"Preference store: reading '{key}' failed ({error}); its stored value is kept, and writes to it are refused until it reads again");
                }

                return (PreferenceState.Unreadable, default);
            }
        }
    }

    private void Write(string key, StoredValue value, bool delete)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (memoryFallback is not null)
            {
                if (delete)
                {
                    memoryFallback.Remove(key);
                }
                else
                {
                    memoryFallback[key] = value;
                }

                return;
            }

            if (unreadable.Contains(key))
            {
                log.Error($"Preference store: '{key}' was not {(delete ? "deleted" : "written")}: its stored value could not be read, so it is kept");
                return;
            }

            var write = new PreferenceWrite(key, value, delete, ++sequence);
            if (pending.Count == 0)
            {
                var pacing = new LockPacing();
                while (true)
                {
                    var outcome = file!.TryWrite(write, out var error);
                    if (outcome == FileOutcome.Done)
                    {
                        return;
                    }

                    if (outcome == FileOutcome.Failed)
                    {
                        log.Error($"Preference store: writing '{key}' failed, the value is not saved: {error}");
                        return;
                    }

                    if (!pacing.Pause(LockPacing.FrameBudget))
                    {
                        break;
                    }
                }
            }

            // Another process holds the lock (or earlier writes already wait for it): after them.
            pending.Add(write);
            if (!flushing)
            {
                flushing = true;
                _ = Task.Factory.StartNew(FlushQueue, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
        }
    }

    /// <summary>Commits the queued writes as soon as the lock is free, retrying on its own thread;
    /// ends when the queue is empty or the store is closed.</summary>
    private void FlushQueue()
    {
        var pacing = new LockPacing();
        var saidLong = false;
        var failed = new List<(PreferenceWrite Write, string Error)>();
        while (true)
        {
            lock (gate)
            {
                if (pending.Count == 0 || file is null)
                {
                    flushing = false;
                    Monitor.PulseAll(gate);
                    return;
                }

                var batch = pending.Snapshot();
                failed.Clear();
                var outcome = file.TryWriteAll(batch, failed, out var error);
                if (outcome != FileOutcome.Busy)
                {
                    if (outcome == FileOutcome.Failed)
                    {
                        log.Error($"Preference store: writing {batch.Length} queued values failed, they are not saved: {error}");
                    }

                    foreach (var (write, writeError) in failed)
                    {
                        log.Error($"Preference store: writing '{write.Key}' failed, the value is not saved: {writeError}");
                    }

                    if (saidLong)
                    {
                        log.Info($"Preference store: the lock is free again; {batch.Length} queued writes reached the file");
                    }

                    pending.RemoveOldest(batch.Length);
                    saidLong = false;
                    pacing.Reset();
                    Monitor.PulseAll(gate);
                    continue;
                }

                if (!saidLong && pacing.Waited > LongLockWait)
                {
                    saidLong = true;
                    log.Warning($"Preference store: another program has held {Path} locked for {pacing.Waited.TotalSeconds:0} s; {pending.Count} writes wait, in order, to be saved");
                }
            }

            pacing.Pause(TimeSpan.MaxValue);
        }
    }

    /// <summary>Waits, under the gate, for the queue to empty (the flusher takes the gate between tries).</summary>
    private bool WaitForQueue(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (pending.Count > 0)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            Monitor.Wait(gate, left);
        }

        return true;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            if (!WaitForQueue(CloseWait))
            {
                log.Error($"Preference store: {pending.Count} writes are lost ({string.Join(", ", pending.Keys.Order(StringComparer.Ordinal))}): another program held {Path} locked for the {CloseWait.TotalSeconds:0} s the store waited at closing");
            }

            disposed = true;
            file?.Dispose();
            file = null;
        }
    }
}
