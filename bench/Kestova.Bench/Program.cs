using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kestova.Bench.FrameBench).Assembly).Run(args);
