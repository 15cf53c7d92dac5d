/*
 * Prints the mean time and allocation per call of the whole match frame and of three parts of it
 * run alone. Run brings up one MatchFrameScene, reports what is on the board, and hands each phase
 * to Measure as a delegate. The delegates share the frame counter, so the pointer continues its
 * path from one phase to the next. Because each part runs in isolation, the parts need not add up
 * to the whole frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Rendering;
using Tallomir.Engine.UI;

namespace Tallomir.Benchmarks.MatchFrame;

/// <summary>
/// A rough breakdown of the match frame by phase, for finding where the time and the allocations go (run with
/// <c>-- match-frame-phases</c>). Each phase is run on its own many times in the same scene; the figures are means
/// per call. Not a benchmark: no warm-up control, one process, wall-clock timing.
/// </summary>
internal static class MatchFramePhases
{
    private const int Calls = 2000;

    public static void Run()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 1280, Height = 720 });
        var scene = MatchFrameScene.Bring(host, ["Layla", "Omar", "Guest 482913", "Guest 107562"]);
        var world = host.World;
        var events = EventSystem.Current!;
        var input = new InputFrame();
        var frame = 0;
        // Stays inside the 1280 by 720 window: x runs from 200 to 1079 and y from 80 to 679. Frame
        // 100 gives (620, 180).
        Vector2 Pointer() => new(200 + frame * 13 % 880, 80 + frame * 7 % 600);

        scene.Rearm("Good game everyone, nice move on that corner!");
        var list = UiRendering.BuildDrawList(world);
        var chips = scene.Game.boardManager!.boardCards.SelectMany(r => r).Count(c => c.isCardHasCoin() && !c.IsCornerCard());
        Console.WriteLine($"chips on the board: {chips}; lines: {scene.Game.boardManager.getAllQuinrows().Count}; hand: {scene.Game.players[0].HandCards().Count()}; ring: {scene.Game.skipTimer!.timerStarted}");
        Console.WriteLine($"draw list: {list.Ops.Count} draw ops");
        if (Environment.GetEnvironmentVariable("MATCH_FRAME_DUMP") == "1")
            foreach (var group in list.Ops.GroupBy(o => o.Kind + " " + o.Name)) Console.WriteLine($"  {group.Count(),4} {group.Key}");

        Measure("whole frame (host step with a moving pointer)", scene, () =>
        {
            frame++;
            var p = Pointer();
            host.PointerMove(p.X, p.Y);
        });
        Measure("event system (raycast, hover)", scene, () =>
        {
            frame++;
            input.PointerPosition = Pointer();
            events.Process(input);
        });
        Measure("updates + late updates", scene, () =>
        {
            world.RunUpdates();
            world.RunLateUpdates();
        });
        Measure("layout + draw list", scene, () => UiRendering.BuildDrawList(world));
    }

    private static void Measure(string what, MatchFrameScene scene, Action call)
    {
        scene.Rearm("Good game everyone, nice move on that corner!");
        World.Current = scene.Host.World;
        for (var i = 0; i < 200; i++) call();
        // The 200 warm-up calls may have used up part of the ring and the bubble, so both are
        // restarted. This happens before the counters are read, which keeps its cost out of the
        // figures.
        scene.Rearm("Good game everyone, nice move on that corner!");
        World.Current = scene.Host.World;
        GC.Collect();
        // Counts allocations of this thread only; work a phase did on another thread would not
        // show.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Calls; i++) call();
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The first division is between integers and drops fractions of a byte: 5,000,000 bytes
        // over 2000 calls is 2500, shown as 2.4 KB.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-50} {watch.Elapsed.TotalMicroseconds / Calls,9:0.0} us {allocated / Calls / 1024.0,9:0.0} KB"));
    }
}
