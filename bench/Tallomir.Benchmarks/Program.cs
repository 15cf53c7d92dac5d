using BenchmarkDotNet.Running;

// Each area keeps its benchmarks in its own folder; pick them with --filter, e.g. --filter '*Board*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
