using System.Diagnostics;
using System.Threading.Channels;

namespace Vantrolen.Services.Storage;

/// <summary>
/// Grouped commits: the writes of a store wait in one queue and a single worker commits all that
/// are waiting in one transaction, so a hundred concurrent score updates cost one durable commit
/// (SQLite's WAL sync, PostgreSQL's commit) instead of a hundred. Each write's task completes only
/// after the commit that holds it has returned, so an acknowledged write is on disk.
/// A write that fails fails alone: the group is rolled back, that write is answered with its error
/// and the rest are committed again without it (a write that expects errors of its own, such as a
/// taken nickname, catches them inside a savepoint of its own). A group that the database aborts for a deadlock or a
/// serialisation conflict with another instance is run again whole (nothing of it was committed).
/// PostgreSQL takes several committers at once (each a group on its own connection, while the
/// others' commits are being flushed); each group runs its writes in the order of the rows they
/// lock, the same order in every group and instance, so that groups wait for each other's rows
/// instead of deadlocking. SQLite has one writer, so one committer.
/// </summary>
internal sealed class WriteQueue : IAsyncDisposable
{
    /// <summary>Writes committed together at most; more wait for the next commit.</summary>
    public const int MaxBatch = 256;

    private const int ConflictRetries = 8;

    private readonly Channel<Pending> queue;
    private readonly Func<CancellationToken, ValueTask<StoreSession>> lease;
    private readonly Func<Exception, bool> isConflict;
    private readonly Action committed;
    private readonly Task[] committers;
    private int waiting;

    /// <param name="lease">Lends the connection a group is committed on.</param>
    /// <param name="isConflict">Whether an error means the database aborted the transaction for a
    /// conflict with another writer, so that running the group again is safe and may succeed.</param>
    /// <param name="committers">Groups committed at once, each on its own connection.</param>
    /// <param name="committed">Called after each commit.</param>
    public WriteQueue(Func<CancellationToken, ValueTask<StoreSession>> lease, Func<Exception, bool> isConflict, Action committed, int committers = 1)
    {
        this.committed = committed;
        this.lease = lease;
        this.isConflict = isConflict;
        queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = committers == 1 });
        this.committers = Enumerable.Range(0, committers).Select(_ => Task.Run(RunAsync)).ToArray();
        StoreMetrics.Track(this);
    }

    /// <summary>Writes waiting for a commit.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>Queues a write and completes once the commit holding it is durable. The write runs
    /// on the group's session (inside its transaction) and may run again if the group is retried,
    /// so it must depend on nothing but the database and its arguments.</summary>
    /// <param name="lockKey">The row the write locks first (table and key), which orders the writes of a group; null: first.</param>
    public Task<T> EnqueueAsync<T>(Func<StoreSession, CancellationToken, Task<T>> write, string? lockKey, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var pending = new Pending<T>(write, lockKey, cancel);
        Interlocked.Increment(ref waiting);
        if (!queue.Writer.TryWrite(pending))
        {
            Interlocked.Decrement(ref waiting);
            throw new ObjectDisposedException(nameof(WriteQueue), "the store is closed");
        }

        return pending.Done;
    }

    private async Task RunAsync()
    {
        var group = new List<Pending>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxBatch && queue.Reader.TryRead(out var pending))
            {
                Interlocked.Decrement(ref waiting);
                if (pending.Cancel.IsCancellationRequested)
                {
                    pending.Canceled();
                }
                else
                {
                    group.Add(pending);
                }
            }

            if (group.Count > 0)
            {
                if (committers.Length > 1)
                {
                    // Stable: two writes of one row keep the order they came in.
                    var ordered = group.OrderBy(p => p.LockKey, StringComparer.Ordinal).ToList();
                    group.Clear();
                    group.AddRange(ordered);
                }

                await CommitAsync(group);
            }
        }
    }

    private async Task CommitAsync(List<Pending> group)
    {
        var conflicts = 0;
        while (group.Count > 0)
        {
            var started = Stopwatch.GetTimestamp();
            Pending? failed = null;
            StoreSession? session = null;
            try
            {
                session = await lease(CancellationToken.None);
                session.Transaction = await session.Connection.BeginTransactionAsync();
                foreach (var pending in group)
                {
                    try
                    {
                        await pending.RunAsync(session);
                    }
                    catch (Exception ex) when (!isConflict(ex))
                    {
                        pending.Error = ex;
                        failed = pending;
                        break;
                    }
                }

                if (failed is null)
                {
                    await session.Transaction.CommitAsync();
                    StoreMetrics.RecordCommit(group.Count, Stopwatch.GetElapsedTime(started));
                    committed();
                    foreach (var pending in group)
                    {
                        pending.Complete();
                    }

                    return;
                }

                // Nothing of the group is kept: answer the failed write, commit the others again.
                await session.Transaction.RollbackAsync();
                group.Remove(failed);
                failed.Complete();
            }
            catch (Exception ex)
            {
                if (session is not null)
                {
                    session.Broken = true;
                }

                if (isConflict(ex) && ++conflicts <= ConflictRetries)
                {
                    await Task.Delay(Random.Shared.Next(1, 5 * conflicts));
                    continue;
                }

                // The commit's outcome is unknown or the database is unreachable: every write of the
                // group is answered with the error (none is retried, as it might have been applied).
                foreach (var pending in group)
                {
                    pending.Error = ex;
                    pending.Complete();
                }

                return;
            }
            finally
            {
                if (session is not null)
                {
                    try
                    {
                        await session.DisposeAsync();
                    }
                    catch (Exception)
                    {
                        // Closing a broken connection may fail too; the pool has let it go.
                    }
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(committers);
        StoreMetrics.Untrack(this);
    }

    private abstract class Pending(string? lockKey, CancellationToken cancel)
    {
        public string? LockKey { get; } = lockKey;
        public CancellationToken Cancel { get; } = cancel;
        public Exception? Error { get; set; }

        public abstract Task RunAsync(StoreSession session);

        /// <summary>Answers the write with its result or its error.</summary>
        public abstract void Complete();

        public abstract void Canceled();
    }

    private sealed class Pending<T>(Func<StoreSession, CancellationToken, Task<T>> write, string? lockKey, CancellationToken cancel) : Pending(lockKey, cancel)
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Done => done.Task;

        // Once in a group the write runs to the end: the group's other writes do not wait on this one's caller.
        public override async Task RunAsync(StoreSession session)
        {
            Error = null;
            result = await write(session, CancellationToken.None);
        }

        public override void Complete()
        {
            if (Error is null)
            {
                done.TrySetResult(result!);
            }
            else
            {
                done.TrySetException(Error);
            }
        }

        public override void Canceled() => done.TrySetCanceled(Cancel);
    }
}
