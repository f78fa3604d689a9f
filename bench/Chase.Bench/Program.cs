using BenchmarkDotNet.Running;

// "server": the game server load run (its own loop, not BenchmarkDotNet); anything else goes to BenchmarkDotNet
if (args.Length > 0 && args[0] == "server") return await Chase.Bench.Server.ServerLoadBenchmark.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Chase.Bench.Server.ServerLoadBenchmark).Assembly).Run(args);
return 0;
