/*
 * Picks one mode from the parsed options, runs it, and turns its result into the process's exit
 * code. The modes are tested in order and the first match returns, so help wins over the others
 * and a plain playtest runs only when none is asked for.
 */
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
if (options.netSelftest)
{
    var net = NetSelfTest.Run(new NetSelfTestOptions
    {
        seconds = options.seconds, latencyMs = options.latency, lossPercent = options.loss, seed = options.seed,
        stage = options.stage, stageTime = options.stageTime ?? 0f, divergeAt = options.divergeAt,
    });
    Console.WriteLine(net.ToJson());
    return net.failure == null && net.exceptions == 0 ? 0 : 1;
}
if (options.checkContent) return ContentCheck.Report(Console.Out, Console.Error);
if (options.balance)
{
    var balance = BalanceRunner.Run(options, options.quiet ? null : Console.Error);
    Console.WriteLine(balance.Table());
    Console.WriteLine(balance.ToJson());
    return 0;
}
var report = PlaytestRunner.Run(options);
Console.WriteLine(report.ToJson());
// A lost stage or a logged error without an exception still exits with 0, since only exceptions
// and a failed run count; the outcome itself is in the JSON.
return report.exceptions == 0 && report.failure == null ? 0 : 1;
