if (args.Length > 0 && args[0] == "server") return await Chase.Bench.Server.ServerLoadBenchmark.RunAsync(args[1..]);
Console.WriteLine("bench");
return 0;
