using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Veltaro.Bench.BenchmarkWorldStep).Assembly).Run(args);
