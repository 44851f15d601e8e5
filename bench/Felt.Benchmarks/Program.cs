using Felt.Benchmarks.Startup;

// "startup" times whole processes (see StartupTiming); everything else is BenchmarkDotNet's.
if (args.Length > 0 && args[0] == "startup") return StartupTiming.Run(args[1..]);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

internal partial class Program;
