using BenchmarkDotNet.Running;

// "memory" runs the long memory check instead of the benchmarks
if (args is ["memory"]) RoomRuler.Bench.MemoryRun.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
