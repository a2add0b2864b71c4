using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/DevServer.Bench -- --filter '*' --job short
BenchmarkSwitcher.FromAssembly(typeof(TeloVarin.DevServer.Bench.FrameReaderBench).Assembly).Run(args);
