/*
 * Fills a headless world with four kinds of behaviour, dealt out by index, and times a single host
 * step. Mover works in Update, Follower in LateUpdate, Waiter in two coroutines, and Spawner
 * creates objects and schedules their destruction. The same host serves all invocations of a run,
 * so game time, angles and pending waits carry on from one measured frame to the next.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tallomir.Engine;

namespace Tallomir.Benchmarks.Engine;

/// <summary>
/// CPU time of one headless frame of a world with many behaviours: updates, late updates, step routines waiting a
/// frame or some seconds, and objects made and destroyed every frame.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBenchmarks
{
    private HeadlessHost host = null!;

    /// <summary>
    /// Divisible by four, so each kind gets an equal share: 25 or 250 objects.
    /// </summary>
    [Params(100, 1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new GameObject("root");
        for (var i = 0; i < Behaviours; i++)
        {
            var go = new GameObject($"object {i}");
            if (i % 10 == 0) go.Transform.SetParent(root.Transform);
            switch (i % 4)
            {
                case 0: go.AddComponent<Mover>(); break;
                case 1: go.AddComponent<Follower>(); break;
                case 2: go.AddComponent<Waiter>(); break;
                default: go.AddComponent<Spawner>(); break;
            }
        }
        // Gets the first frames, with their Start calls and first coroutine steps, out of the way
        // before measuring.
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one frame")]
    public void Frame() => host.Step();

    private sealed class Mover : MonoBehaviour
    {
        private float angle;

        protected override void Update()
        {
            angle += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 10, MathF.Sin(angle) * 10, 0);
        }
    }

    private sealed class Follower : MonoBehaviour
    {
        protected override void LateUpdate() => Transform.LocalScale = Vector3.One * (1 + 0.1f * MathF.Sin(Time.GameTime));
    }

    private sealed class Waiter : MonoBehaviour
    {
        private int ticks;

        protected override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryHalfSecond());
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        private IEnumerator EveryHalfSecond()
        {
            // One wait object serves every round, so the loop itself allocates none per wait.
            var wait = new WaitForSeconds(0.5f);
            while (true)
            {
                yield return wait;
                ticks += 2;
            }
        }
    }

    private sealed class Spawner : MonoBehaviour
    {
        protected override void Update()
        {
            // Spawners share the frame count, so they all create on the same frame: with 1000
            // behaviours, 250 sparks every 30th frame and none in between. The reported mean
            // spreads that burst.
            if (Time.FrameCount % 30 != 0) return;
            var spark = new GameObject("spark");
            Destroy(spark, 0.1f);
        }
    }
}
