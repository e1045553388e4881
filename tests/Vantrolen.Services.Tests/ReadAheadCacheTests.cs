using Vantrolen.Services.Protocols;

namespace Vantrolen.Services.Tests;

public class ReadAheadCacheTests
{
    /// <summary>A clock whose timestamps move only by hand, in milliseconds.</summary>
    private sealed class StepClock : TimeProvider
    {
        public long Ms { get; set; }

        public override long TimestampFrequency => 1000;

        public override long GetTimestamp() => Ms;
    }

    /// <summary>Reads that the test answers one by one.</summary>
    private sealed class Reads
    {
        public List<TaskCompletionSource<int>> Started { get; } = [];

        public Task<int> Read()
        {
            var read = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (Started)
            {
                Started.Add(read);
            }

            return read.Task;
        }
    }

    [Fact]
    public async Task TheNextValueIsReadAheadWhileTheCurrentOneIsServedAndNoneIsUsedPastItsLifetime()
    {
        var clock = new StepClock();
        var reads = new Reads();
        var cache = new ReadAheadCache<int>(TimeSpan.FromSeconds(1), clock);
        // A request that waits for a read nobody answers fails instead of hanging the run.
        Task<int> Get() => cache.GetAsync("game", reads.Read, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));

        // The first request waits for the read, which the ones arriving meanwhile share.
        var first = Get();
        var sharing = Get();
        Assert.Single(reads.Started);
        reads.Started[0].SetResult(1);
        Assert.Equal((1, 1), (await first, await sharing));

        // Reused without a read for most of its lifetime.
        clock.Ms = 700;
        Assert.Equal(1, await Get());
        Assert.Single(reads.Started);

        // In its last quarter: answered at once with the current value while the next one is read, once.
        clock.Ms = 800;
        var during = Get();
        clock.Ms = 900;
        var stillDuring = Get();
        Assert.True(during.IsCompletedSuccessfully && stillDuring.IsCompletedSuccessfully, "a request waited for the read ahead");
        Assert.Equal((1, 1), (await during, await stillDuring));
        Assert.Equal(2, reads.Started.Count);
        reads.Started[1].SetResult(2);
        Assert.Equal(2, await Poll(Get, value => value == 2));

        // The value read from 800 on expires at 1800: a request after that waits for a new read.
        clock.Ms = 1850;
        var late = Get();
        Assert.False(late.IsCompleted);
        reads.Started[^1].SetResult(3);
        Assert.Equal(3, await late);
    }

    [Fact]
    public async Task AFailedReadAheadKeepsTheCurrentValueUntilItExpiresAndIsTriedAgain()
    {
        var clock = new StepClock();
        var reads = new Reads();
        var cache = new ReadAheadCache<int>(TimeSpan.FromSeconds(1), clock);
        // A request that waits for a read nobody answers fails instead of hanging the run.
        Task<int> Get() => cache.GetAsync("game", reads.Read, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));

        var first = Get();
        reads.Started[0].SetResult(1);
        await first;
        clock.Ms = 800;
        Assert.Equal(1, await Get());
        reads.Started[1].SetException(new InvalidOperationException("the database went away"));
        // Tried again by a later request, the current value answered meanwhile.
        await Poll(async () => { await Get(); return reads.Started.Count; }, count => count == 3);
        Assert.Equal(1, await Get());

        // Past its lifetime the failed reads leave nothing: the request waits for a read of its own.
        clock.Ms = 1000;
        var late = Get();
        Assert.False(late.IsCompleted);
        reads.Started[^1].SetResult(4);
        Assert.Equal(4, await late);
    }

    private static async Task<T> Poll<T>(Func<Task<T>> get, Func<T, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var value = await get();
            if (done(value) || DateTime.UtcNow > deadline)
            {
                return value;
            }

            await Task.Delay(1);
        }
    }
}
