using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Bench.Core;

/// <summary>
/// One frame of 1,000 objects with three scripts each (a frame, a physics-step and a late-frame
/// callback: 3,000 calls a frame at one step per frame), against a plain loop making the same
/// virtual calls, so the loop's overhead per call shows as the difference.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Objects = 1000;
    private HeadlessHost m_host = null!;
    private Counter[] m_plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new LogSinks());
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject($"object {i}");
            obj.AddComponent<FrameScript>();
            obj.AddComponent<StepScript>();
            obj.AddComponent<LateScript>();
        }
        m_host.world.Step(0.01f);
        m_plain = new Counter[Objects * 3];
        for (var i = 0; i < m_plain.Length; i++)
        {
            m_plain[i] = new Counter();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    /// <summary>A whole frame with one physics step: 3,000 script calls.</summary>
    [Benchmark]
    public void Frame() => m_host.world.Step(0.01f);

    /// <summary>The same 3,000 virtual calls from a plain array.</summary>
    [Benchmark(Baseline = true)]
    public void PlainCalls()
    {
        var plain = m_plain;
        for (var i = 0; i < plain.Length; i++)
        {
            plain[i].Tick();
        }
    }

    internal class Counter
    {
        public int ticks;

        public virtual void Tick() => ticks++;
    }

    internal sealed class FrameScript : Script
    {
        public int ticks;

        protected internal override void Update() => ticks++;
    }

    internal sealed class StepScript : Script
    {
        public int ticks;

        protected internal override void FixedUpdate() => ticks++;
    }

    internal sealed class LateScript : Script
    {
        public int ticks;

        protected internal override void LateUpdate() => ticks++;
    }
}
