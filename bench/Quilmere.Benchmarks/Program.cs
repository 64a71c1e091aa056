using BenchmarkDotNet.Running;
using Quilmere.Benchmarks;

// Two plain reports BenchmarkDotNet cannot give: the worst frame of glyph growth, and resident memory.
if (args.Length > 0 && args[0] == "glyph-frames") { GlyphGrowth.Report(); return; }
if (args.Length > 0 && args[0] == "picture-memory") { PictureMemory.Report(args.Length > 1 && args[1] == "keep"); return; }

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
