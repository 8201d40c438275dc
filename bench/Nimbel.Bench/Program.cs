using BenchmarkDotNet.Running;

// Run all benchmarks, or pick with --filter '*Name*'. Window comparisons have their own entry points (see README).
if (args.Length > 0 && args[0] == "headline") return Nimbel.Bench.Headline.Run(args[1..]);
if (args.Length > 0 && args[0] == "wind") return Nimbel.Bench.Headline.Wind(args[1..]);
if (args.Length > 0 && args[0] == "bare-window") return Nimbel.Bench.Headline.BareWindow();
if (args.Length > 0 && args[0] == "drawing") return Nimbel.Bench.DrawingBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "scheduler") return Nimbel.Bench.GameWorldBench.SchedulerFigure(args[1..]);
if (args.Length > 0 && args[0] == "game-window") return Nimbel.Bench.GameWindowBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "promo") return Nimbel.Bench.PromoFrameBench.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
