using BenchmarkDotNet.Running;

// Run all benchmarks, or pick with --filter '*Name*'. Window comparisons have their own entry points (see README).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
