using Varnhold.Bench;

// `replay [level] [seed] [runs] [--types] [--worst]` plays real missions through the scripted player and prints
// their frame times and allocations directly; `renderer-cpu` prints the renderer's own CPU counter
// (needs a window); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "replay") return ReplayReport.Run(args[1..]);
// `spots [from] [to] [seed]` counts the wandering spots held and the soldiers waiting for one, level by level.
if (args.Length > 0 && args[0] == "spots") return SpotsReport.Run(args[1..]);
// `battlefield [soldiers] [bullets] [frames]` runs the battlefield plainly, for a profiler.
if (args.Length > 0 && args[0] == "battlefield") return BattlefieldReport.Run(args[1..]);
if (args.Length > 0 && args[0] == "renderer-cpu") return RendererCpuReport.Run();
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
