using BenchmarkDotNet.Running;

// "memory" runs the long memory check instead of the benchmarks; "turning-replay" writes the replay of the
// window's memory run
if (args is ["memory"]) RoomRuler.Bench.MemoryRun.Run();
else if (args is ["turning-replay", var path, .. var rest])
    RoomRuler.Bench.TurningReplay.Write(path, rest is [var minutes] ? double.Parse(minutes, System.Globalization.CultureInfo.InvariantCulture) : 20);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
