using BenchmarkDotNet.Running;
using Tallomir.Benchmarks.MatchFrame;

// Each area keeps its benchmarks in its own folder; pick them with --filter, e.g. --filter '*Board*'.
// "match-frame-phases" prints a rough per-phase breakdown of the match frame instead.
if (args is ["match-frame-phases"]) MatchFramePhases.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
