using Playtest;

var options = PlaytestOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(PlaytestOptions.Usage);
    return 2;
}
if (options.help)
{
    Console.WriteLine(PlaytestOptions.Usage);
    return 0;
}
if (options.checkContent) return ContentCheck.Report(Console.Out, Console.Error);
var report = PlaytestRunner.Run(options);
Console.WriteLine(report.ToJson());
return report.exceptions == 0 && report.failure == null ? 0 : 1;
