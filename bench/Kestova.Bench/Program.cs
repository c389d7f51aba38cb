using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kestova.Bench.FrameLoopBench).Assembly).Run(args);
