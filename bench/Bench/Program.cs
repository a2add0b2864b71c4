/*
 * Runs a probe when its name is the only argument; any other command line goes to the
 * BenchmarkDotNet switcher, which picks from this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

if (args is ["remote-motion"]) { TeloVarin.Bench.World.RemoteMotionProbe.Run(); return; }
if (args is ["voice-latency"]) { TeloVarin.Bench.Voice.MouthToEarProbe.Run(); return; }
if (args is ["voice-relay"]) { TeloVarin.Bench.Voice.RelayLoadProbe.Run(); return; }
if (args is ["page-turns"]) { TeloVarin.Bench.Meetings.PageTurnProbe.Run(); return; }
if (args is ["idle-cpu"]) { TeloVarin.Bench.Network.IdleConnectionProbe.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(TeloVarin.Bench.Voice.VoiceCodecBench).Assembly).Run(args);
