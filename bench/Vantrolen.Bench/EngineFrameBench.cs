using BenchmarkDotNet.Attributes;
using Vantrolen.Platform;

namespace Vantrolen.Bench;

/// <summary>A component with per-frame work as small as possible, so the benchmark measures dispatch.</summary>
public sealed class Ticker : Component
{
    public int ticks;

    protected internal override void Update() => ticks++;

    protected internal override void FixedUpdate() => ticks++;
}

public abstract class PlainTicker
{
    public int ticks;

    public abstract void Update();

    public abstract void FixedUpdate();
}

public sealed class PlainTickerImpl : PlainTicker
{
    public override void Update() => ticks++;

    public override void FixedUpdate() => ticks++;
}

/// <summary>One engine frame of 10,000 components (Update + one FixedUpdate each) against a plain loop of the same 20,000 virtual calls.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private const int Count = 10_000;
    private HeadlessRunner run = null!;
    private PlainTicker[] plain = null!;
    private Component[] same = null!;

    [GlobalSetup]
    public void Setup()
    {
        run = new HeadlessRunner();
        for (var i = 0; i < Count; i++)
        {
            run.Engine.CreateObject("t" + i).AddComponent<Ticker>();
        }

        plain = new PlainTicker[Count];
        for (var i = 0; i < Count; i++)
        {
            plain[i] = new PlainTickerImpl();
        }

        same = run.Engine.FindComponents<Ticker>().ToArray();
        run.Engine.Step(GameTime.FixedStep);
    }

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();

    /// <summary>The same 20,000 virtual calls on the engine's own component objects, from a plain array.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoopSameObjects()
    {
        var items = same;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].FixedUpdate();
        }

        for (var i = 0; i < items.Length; i++)
        {
            items[i].Update();
        }
    }

    /// <summary>20,000 virtual calls on small objects allocated side by side (the best case for the cache).</summary>
    [Benchmark]
    public void PlainLoopPackedObjects()
    {
        var items = plain;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].FixedUpdate();
        }

        for (var i = 0; i < items.Length; i++)
        {
            items[i].Update();
        }
    }

    [Benchmark]
    public void EngineFrame() => run.Engine.Step(GameTime.FixedStep);
}

/// <summary>Find-by-tag when only 10 objects carry the tag, among few or many untagged objects.</summary>
[MemoryDiagnoser]
public class FindByTagBench
{
    private HeadlessRunner run = null!;

    [Params(1_000, 10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        run = new HeadlessRunner();
        for (var i = 0; i < Objects; i++)
        {
            var o = run.Engine.CreateObject("o" + i);
            if (i % (Objects / 10) == 0)
            {
                o.Tag = "Enemy";
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();

    [Benchmark]
    public GameObject? FindFirst() => run.Engine.FindWithTag("Enemy");

    private readonly List<GameObject> into = new();

    [Benchmark]
    public int FindAll()
    {
        run.Engine.FindAllWithTag("Enemy", into);
        return into.Count;
    }
}
