// `render-frames` times the real window (see RenderBench); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render-frames") return Saucerfall.Bench.RenderBench.Run(args[1..]);
// `sim-speed` times a crowded stage on the virtual clock (see SimSpeedBench).
if (args.Length > 0 && args[0] == "sim-speed") return Saucerfall.Bench.SimSpeedBench.Run(args[1..]);
// `soak` plays stage after stage headless for hours of game time, sampling memory (see SoakBench).
if (args.Length > 0 && args[0] == "soak") return Saucerfall.Bench.SoakBench.Run(args[1..]);
// `lanes-dump` writes every shipped level's lane points for a byte comparison (see LaneDump).
if (args.Length > 0 && args[0] == "lanes-dump") return Saucerfall.Bench.LaneDump.Run(args[1..]);
// `lanes` generates the lane bench's level over and over outside BenchmarkDotNet (see LaneTime).
if (args.Length > 0 && args[0] == "lanes") return Saucerfall.Bench.LaneTime.Run(args[1..]);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
