using BenchmarkDotNet.Running;

// "server": the game server load run (its own loop, not BenchmarkDotNet); anything else goes to BenchmarkDotNet
// "battle": whole-match simulation speed (its own loop)
if (args.Length > 0 && args[0] == "battle") return Chase.Bench.BattleWorld.MatchBenchmark.Run(args[1..]);
// "ai": whole matches with computer players in every seat and the fog on (its own loop)
if (args.Length > 0 && args[0] == "ai") return Chase.Bench.AI.AiMatchBenchmark.Run(args[1..]);
// "maps": whole matches on the built maps, run the way `chase --simulate` runs them (its own loop)
if (args.Length > 0 && args[0] == "maps") return Chase.Bench.AI.BuiltMapMatchBenchmark.Run(args[1..]);
// "physics-bytes": bytes allocated per physics step, with and without behaviours listening to contacts
if (args.Length > 0 && args[0] == "physics-bytes") return Chase.Bench.Physics.PhysicsStepBench.ReportBytesPerStep(args[1..]);
// "stalls": whole matches on every built map and side, watched for characters standing still with somewhere to go
if (args.Length > 0 && args[0] == "stalls") return Chase.Bench.AI.StallCheck.Run(args[1..]);
// "sound": loudness, dropouts, loops and seams of the built clips, and the time the sound build takes
if (args.Length > 0 && args[0] == "sound") return Chase.Bench.Sound.SoundReport.Run(args[1..]);
// "server-soak", "server-idle", "server-kill9": the server under a flood, under idle connections, killed under writes
if (args.Length > 0 && args[0] == "server-soak") return await Chase.Bench.Server.ServerAttackBenchmark.SoakAsync(args[1..]);
if (args.Length > 0 && args[0] == "server-idle") return await Chase.Bench.Server.ServerAttackBenchmark.IdleAsync(args[1..]);
if (args.Length > 0 && args[0] == "server-kill9") return await Chase.Bench.Server.ServerAttackBenchmark.Kill9Async(args[1..]);
if (args.Length > 0 && args[0] == "server") return await Chase.Bench.Server.ServerLoadBenchmark.RunAsync(args[1..]);
// "start": cold start to the drawn login form and one main-menu frame, in fresh processes (needs a display)
if (args.Length > 0 && args[0] == "start") return Chase.Bench.Ui.StartBenchmark.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Chase.Bench.Server.ServerLoadBenchmark).Assembly).Run(args);
return 0;
