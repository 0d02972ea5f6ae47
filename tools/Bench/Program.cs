// Benchmarks that print figures; the last line of each is one JSON object.
switch (args.Length > 0 ? args[0] : "")
{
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
    default:
        Console.Error.WriteLine("usage: Bench step | frame | characters [--phases] | render");
        Environment.ExitCode = 2;
        break;
}
