// Benchmarks that print figures; the last line of each is one JSON object.
switch (args.Length > 0 ? args[0] : "")
{
    // The whole args array goes to the benchmark, its own name still at index 0; StepBench looks
    // its options up by name, so their order does not matter.
    case "step":
        StepBench.Run(args);
        break;
    case "frame":
        FrameBench.Run(args);
        break;
    case "characters":
        CharactersBench.Run(args);
        break;
    case "render":
        RenderBench.Run(args);
        break;
    case "load":
        LoadBench.Run(args);
        break;
    case "memory":
        MemoryBench.Run(args);
        break;
    default:
        Console.Error.WriteLine("usage: Bench step | frame [--scene NAME [--walks]] | characters [--phases] | render [--width W --height H] [--phases [--settle N] [--trace-phase K]] | load [--raw | --after-menu N] | memory [--raw FILE | --stages] [--seconds N]");
        // A missing or unknown name ends with code 2, set without throwing.
        Environment.ExitCode = 2;
        break;
}
