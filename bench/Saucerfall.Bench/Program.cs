// `render-frames` times the real window (see RenderBench); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render-frames") return Saucerfall.Bench.RenderBench.Run(args[1..]);
// `sim-speed` times a crowded stage on the virtual clock (see SimSpeedBench).
if (args.Length > 0 && args[0] == "sim-speed") return Saucerfall.Bench.SimSpeedBench.Run(args[1..]);
// `soak` plays stage after stage headless for hours of game time, sampling memory (see SoakBench).
if (args.Length > 0 && args[0] == "soak") return Saucerfall.Bench.SoakBench.Run(args[1..]);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
