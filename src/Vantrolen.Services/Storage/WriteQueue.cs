using System.Data.Common;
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
/// Where the connection takes batches (PostgreSQL), the writes made of statements alone (a score
/// update, a ping, a code) are sent as one batch, in the group's order: a group costs two round
/// trips (the batch, the commit) instead of one per write. A batch that fails in a way no single
/// write can be named for is run again one write at a time, which names it.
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

    /// <summary>Queues a write made of statements alone, which a batch may carry with others; the
    /// result is read from the last statement's first row (null when it has none). Every
    /// statement returns rows (a RETURNING clause), so that a batch's results line up with its statements.</summary>
    public Task<T> EnqueueAsync<T>(WriteStatement[] statements, Func<DbDataReader?, T> read, string? lockKey, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var pending = new Pending<T>(statements, read, lockKey, cancel);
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
        var oneByOne = false;
        while (group.Count > 0)
        {
            var started = Stopwatch.GetTimestamp();
            Pending? failed = null;
            StoreSession? session = null;
            try
            {
                session = await lease(CancellationToken.None);
                session.Transaction = await session.Connection.BeginTransactionAsync();
                var batched = !oneByOne && session.Connection.CanCreateBatch;
                for (var i = 0; i < group.Count && failed is null;)
                {
                    var run = batched ? StatementRun(group, i) : 0;
                    if (run > 0)
                    {
                        try
                        {
                            failed = await RunBatchAsync(session, group, i, run);
                        }
                        catch (Exception ex) when (!isConflict(ex) && session.Connection.State == System.Data.ConnectionState.Open)
                        {
                            // No write to blame: the group is run again, one write at a time.
                            await session.Transaction.RollbackAsync();
                            oneByOne = true;
                            break;
                        }

                        i += run;
                        continue;
                    }

                    try
                    {
                        await group[i].RunAsync(session);
                    }
                    catch (Exception ex) when (!isConflict(ex))
                    {
                        group[i].Error = ex;
                        failed = group[i];
                    }

                    i++;
                }

                if (oneByOne && batched)
                {
                    continue;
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

    /// <summary>The number of writes made of statements alone from <paramref name="start"/> on.</summary>
    private static int StatementRun(List<Pending> group, int start)
    {
        var end = start;
        while (end < group.Count && group[end].Statements is not null)
        {
            end++;
        }

        return end - start;
    }

    /// <summary>Sends the statements of group[start..start+count) as one batch and reads each write's
    /// result; returns the write whose statement the database refused (null: none), with its error.</summary>
    private async Task<Pending?> RunBatchAsync(StoreSession session, List<Pending> group, int start, int count)
    {
        await using var batch = session.Connection.CreateBatch();
        batch.Transaction = session.Transaction;
        var owners = new Dictionary<DbBatchCommand, Pending>(ReferenceEqualityComparer.Instance);
        for (var i = start; i < start + count; i++)
        {
            foreach (var statement in group[i].Statements!)
            {
                var command = batch.CreateBatchCommand();
                owners[command] = group[i];
                command.CommandText = statement.Sql;
                foreach (var (name, value) in statement.Parameters)
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    parameter.Value = value;
                    command.Parameters.Add(parameter);
                }

                batch.BatchCommands.Add(command);
            }
        }

        try
        {
            await using var reader = await batch.ExecuteReaderAsync();
            var first = true;
            for (var i = start; i < start + count; i++)
            {
                var statements = group[i].Statements!;
                for (var s = 0; s < statements.Length; s++)
                {
                    if (!first && !await reader.NextResultAsync())
                    {
                        throw new InvalidOperationException("a batched write statement returned no result set");
                    }

                    first = false;
                    if (s == statements.Length - 1)
                    {
                        group[i].Read(await reader.ReadAsync() ? reader : null);
                    }
                }
            }

            return null;
        }
        catch (DbException ex) when (!isConflict(ex) && ex.BatchCommand is { } refused && owners.TryGetValue(refused, out var owner))
        {
            owner.Error = ex;
            return owner;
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

        /// <summary>The write's statements when it is made of statements alone (it may go in a batch), else null.</summary>
        public virtual WriteStatement[]? Statements => null;

        public abstract Task RunAsync(StoreSession session);

        /// <summary>Takes the result of a batched write from its last statement's first row (null: none).</summary>
        public abstract void Read(DbDataReader? row);

        /// <summary>Answers the write with its result or its error.</summary>
        public abstract void Complete();

        public abstract void Canceled();
    }

    private sealed class Pending<T> : Pending
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Func<StoreSession, CancellationToken, Task<T>>? write;
        private readonly WriteStatement[]? statements;
        private readonly Func<DbDataReader?, T>? read;
        private T? result;

        public Pending(Func<StoreSession, CancellationToken, Task<T>> write, string? lockKey, CancellationToken cancel)
            : base(lockKey, cancel) => this.write = write;

        public Pending(WriteStatement[] statements, Func<DbDataReader?, T> read, string? lockKey, CancellationToken cancel)
            : base(lockKey, cancel)
        {
            this.statements = statements;
            this.read = read;
        }

        public Task<T> Done => done.Task;

        public override WriteStatement[]? Statements => statements;

        // Once in a group the write runs to the end: the group's other writes do not wait on this one's caller.
        public override async Task RunAsync(StoreSession session)
        {
            Error = null;
            if (write is not null)
            {
                result = await write(session, CancellationToken.None);
                return;
            }

            for (var s = 0; s < statements!.Length; s++)
            {
                await using var reader = await session.ReaderAsync(statements[s].Sql, CancellationToken.None, statements[s].Parameters);
                if (s == statements.Length - 1)
                {
                    result = read!(await reader.ReadAsync() ? reader : null);
                }
            }
        }

        public override void Read(DbDataReader? row)
        {
            Error = null;
            result = read!(row);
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

/// <summary>One statement of a write made of statements alone, with its parameters.</summary>
internal sealed record WriteStatement(string Sql, params (string Name, object Value)[] Parameters);
