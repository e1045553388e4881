using System.Collections.Concurrent;
using System.Data.Common;

namespace Vantrolen.Services.Storage;

/// <summary>
/// A fixed number of open connections, each with its prepared statements, lent one operation at a
/// time. Connections are opened on first need, so a quiet process (the game's embedded service)
/// holds only the few it has used; a lease waits while all are lent.
/// </summary>
internal sealed class SessionPool : IAsyncDisposable
{
    private readonly Func<CancellationToken, Task<DbConnection>> open;
    private readonly SemaphoreSlim slots;
    private readonly ConcurrentBag<StoreSession> idle = [];
    private volatile bool disposed;

    public SessionPool(string name, int size, Func<CancellationToken, Task<DbConnection>> open)
    {
        Name = name;
        Size = size;
        this.open = open;
        slots = new SemaphoreSlim(size, size);
        StoreMetrics.Track(this);
    }

    /// <summary>"read" or "write", for the pool-use gauge.</summary>
    public string Name { get; }

    public int Size { get; }

    /// <summary>Connections lent now.</summary>
    public int InUse => Size - slots.CurrentCount;

    public async ValueTask<StoreSession> LeaseAsync(string kind, CancellationToken cancel)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        await slots.WaitAsync(cancel);
        try
        {
            if (!idle.TryTake(out var session))
            {
                session = new StoreSession(await open(cancel), cacheStatements: true, Return);
            }

            return session.Leased(kind);
        }
        catch
        {
            slots.Release();
            throw;
        }
    }

    private async ValueTask Return(StoreSession session)
    {
        if (session.Broken || disposed)
        {
            await session.CloseAsync();
        }
        else
        {
            idle.Add(session);
        }

        slots.Release();
    }

    public async ValueTask DisposeAsync()
    {
        disposed = true;
        StoreMetrics.Untrack(this);
        while (idle.TryTake(out var session))
        {
            await session.CloseAsync();
        }
    }
}
