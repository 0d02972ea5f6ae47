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
if (options.balance)
{
    var balance = BalanceRunner.Run(options, options.quiet ? null : Console.Error);
    Console.WriteLine(balance.Table());
    Console.WriteLine(balance.ToJson());
    return 0;
}
var report = PlaytestRunner.Run(options);
Console.WriteLine(report.ToJson());
return report.exceptions == 0 && report.failure == null ? 0 : 1;
