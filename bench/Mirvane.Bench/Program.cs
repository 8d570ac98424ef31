using BenchmarkDotNet.Running;

// The Socket.IO comparison runs a node client beside ours, which BenchmarkDotNet cannot host: its own verb.
if (args is ["socketio", .. var rest]) return Mirvane.Bench.SocketIOBench.Run(rest);
// The boot bench splits one boot into its steps and times each, which needs a fresh domain per round: its own verb.
if (args is ["boot", .. var bootArgs]) return Mirvane.Bench.BootBench.Run(bootArgs);

// The lifecycle frames one at a time, both sides taking turns in one process (figures that hold on a shared machine).
if (args is ["lifecycle-frames", .. var frameArgs]) return Mirvane.Bench.LifeCycleFrames.Run(frameArgs);
// Every suite of this project; pick with --filter, e.g. "--filter *CodePackage*".
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
