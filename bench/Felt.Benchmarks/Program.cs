using Felt.Benchmarks.Holdem;
using Felt.Benchmarks.Startup;

// "startup" times whole processes (see StartupTiming), "script-setup" the script environment in fresh processes
// (see ScriptSetupTiming), "window-frames" a window frame beside the floor (see WindowFrameTiming),
// "window-flow" the frames of the game's flow in a window (see FlowFrameTiming);
// "holdem-load" and "holdem-floor" are the server load benchmark's child
// processes (see LoadClients, LoopbackFloor); everything else is BenchmarkDotNet's.
if (args.Length > 0 && args[0] == "window-flow") return Felt.Benchmarks.Engine.FlowFrameTiming.Run(args[1..]);
if (args.Length > 0 && args[0] == "window-frames") return Felt.Benchmarks.Engine.WindowFrameTiming.Run(args[1..]);
if (args.Length > 0 && args[0] == "startup") return StartupTiming.Run(args[1..]);
if (args.Length > 0 && args[0] == "script-setup") return Felt.Benchmarks.Scripting.ScriptSetupTiming.Run(args[1..]);
if (args.Length > 0 && args[0] == "holdem-load") return await LoadClients.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "holdem-floor") return await LoopbackFloor.RunAsync(args[1..]);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

internal partial class Program;
