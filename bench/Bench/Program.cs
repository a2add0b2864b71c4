using BenchmarkDotNet.Running;

if (args is ["remote-motion"]) { TeloVarin.Bench.World.RemoteMotionProbe.Run(); return; }
if (args is ["idle-cpu"]) { TeloVarin.Bench.Network.IdleConnectionProbe.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
