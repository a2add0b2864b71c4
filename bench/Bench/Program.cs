using BenchmarkDotNet.Running;

if (args is ["idle-cpu"]) { TeloVarin.Bench.Network.IdleConnectionProbe.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
