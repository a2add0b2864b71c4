using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Runtime;

// Logs one line into a log file sink and then dies of an exception nobody catches.
Log.EchoToConsole = false;
var sink = new LogFileSink(args[0], SystemWallClock.Instance);
sink.Attach();
Log.Info("probe: before the crash");
var thread = new Thread(static () => throw new InvalidOperationException("probe: unhandled on a thread"));
thread.Start();
thread.Join();
return 0;
