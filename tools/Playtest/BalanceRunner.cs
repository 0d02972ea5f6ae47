/*
 * Measures game balance by running many playtests and reducing their reports to medians and win
 * counts. `Run` builds the whole job list first, then plays it either in this process or through
 * `RunInChildren`, where threads each wait on one child process at a time. Both ways return
 * reports in job order, and the grouping relies on that for the order of the rows. A child
 * receives its options as command-line flags and answers with JSON on the last line of its output,
 * so `ChildArguments` and `RunChild` must stay in step with the tool's own options and report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Loom;

namespace Playtest;

/// <summary>One line of the balance table: a stage, a player count and a difficulty over every seed.</summary>
public sealed class BalanceRow
{
    public int stage, players;
    public string difficulty = "";
    public int runs, wins;
    public double medianSeconds, medianDamageTaken;
}

/// <summary>
/// Plays every stage for one and two players on every difficulty level of the content with the skilled bot,
/// seeds 1..N, and sums the runs up: wins, the median time to the clear or the defeat, the median damage the
/// players took; and how long a player left alone lives on the first stage. Runs go one after another in this
/// process, or <c>jobs</c> at a time in child processes of the tool.
/// </summary>
public static class BalanceRunner
{
    /// <summary>
    /// Stages are numbered from 0, so the runs cover 0 to 5.
    /// </summary>
    public const int Stages = 6;
    /// <summary>Long enough for any stage to be cleared or lost.</summary>
    const float RunSeconds = 400f;

    public sealed class Result
    {
        public int seeds;
        public readonly List<BalanceRow> rows = new();
        public double idleSurvivalSecondsStage0;
        /// <summary>
        /// One time per idle run, in seed order; `idleSurvivalSecondsStage0` is their median.
        /// </summary>
        public readonly List<double> idleSurvival = new();

        /// <summary>
        /// Holds the idle median but not the single idle times, which only `Table` prints.
        /// </summary>
        public string ToJson()
        {
            var s = new StringBuilder();
            s.Append("{\"benchmark\": \"balance\", \"seeds\": ").Append(seeds).Append(", \"rows\": [");
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                if (i > 0) s.Append(", ");
                s.Append("{\"stage\": ").Append(r.stage).Append(", \"players\": ").Append(r.players)
                 .Append(", \"difficulty\": \"").Append(r.difficulty).Append("\", \"runs\": ").Append(r.runs)
                 .Append(", \"wins\": ").Append(r.wins).Append(", \"medianSeconds\": ").Append(Num(r.medianSeconds))
                 .Append(", \"medianDamageTaken\": ").Append(Num(r.medianDamageTaken)).Append('}');
            }
            s.Append("], \"idleSurvivalSecondsStage0\": ").Append(Num(idleSurvivalSecondsStage0)).Append('}');
            return s.ToString();
        }

        public string Table()
        {
            var s = new StringBuilder();
            s.AppendLine("difficulty  stage  players  wins/runs  median s  median damage");
            foreach (var r in rows)
                s.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,-10}  {1,5}  {2,7}  {3,5}/{4,-4}  {5,8:0.0}  {6,13:0.0}",
                    r.difficulty, r.stage, r.players, r.wins, r.runs, r.medianSeconds, r.medianDamageTaken));
            s.Append(string.Format(CultureInfo.InvariantCulture, "idle player, stage 0, Normal: median {0:0.0} s (each seed: {1})",
                idleSurvivalSecondsStage0, string.Join(", ", idleSurvival.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))));
            return s.ToString();
        }
    }

    /// <summary>
    /// At most two decimals and no trailing zeros: 12.5 gives "12.5" and 12 gives "12". The
    /// invariant culture matters because a decimal comma would break the JSON.
    /// </summary>
    static string Num(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The difficulty levels' names in the content's order; "Normal" alone when there are none.</summary>
    public static List<string> Difficulties()
    {
        var names = new List<string>();
        if (ProjectSettings.Load() && Assets.Load<DifficultySO>(DifficultySO.ContentPath) is { } levels) names.AddRange(levels.names);
        Assets.ClearCache();
        if (names.Count == 0) names.Add(DifficultySO.DefaultLevel);
        return names;
    }

    /// <summary>
    /// Takes only `seeds`, `jobs` and `stageTime` from the caller's options; the other settings of
    /// a run are fixed here.
    /// </summary>
    public static Result Run(PlaytestOptions o, TextWriter? progress = null)
    {
        // With 3 difficulty levels and 5 seeds this makes 3 * 6 * 2 * 5 = 180 skilled runs, and
        // the idle loop adds 5 more.
        var jobs = new List<PlaytestOptions>();
        foreach (var difficulty in Difficulties())
            for (int stage = 0; stage < Stages; stage++)
                for (int players = 1; players <= 2; players++)
                    for (int seed = 1; seed <= o.seeds; seed++)
                        jobs.Add(new PlaytestOptions
                        {
                            stage = stage, players = players, seed = seed, driver = Driver.Skilled, difficulty = difficulty,
                            seconds = RunSeconds, untilOutcome = true, quiet = true, stageTime = o.stageTime,
                        });
        for (int seed = 1; seed <= o.seeds; seed++)
            jobs.Add(new PlaytestOptions
            {
                stage = 0, players = 1, seed = seed, driver = Driver.Idle, difficulty = DifficultySO.DefaultLevel,
                seconds = RunSeconds, untilOutcome = true, quiet = true, stageTime = o.stageTime,
            });

        // In this process each run ends and is reported before the next one starts.
        var reports = o.jobs > 1 ? RunInChildren(jobs, o.jobs, progress) : jobs.ConvertAll(j => Report(PlaytestRunner.Run(j), progress));
        var result = new Result { seeds = o.seeds };
        // Groups come out in the order their keys first appear, so the rows follow the nested
        // loops above: difficulty, then stage, then players.
        foreach (var group in reports.Where(r => r.driver == Driver.Skilled).GroupBy(r => (r.difficulty, r.stage, r.players)))
        {
            var runs = group.ToList();
            result.rows.Add(new BalanceRow
            {
                difficulty = group.Key.difficulty, stage = group.Key.stage, players = group.Key.players,
                runs = runs.Count, wins = runs.Count(r => r.won),
                medianSeconds = Median(runs.Select(r => r.playSeconds)),
                medianDamageTaken = Median(runs.Select(r => r.damageTakenByPlayers)),
            });
        }
        foreach (var r in reports.Where(r => r.driver == Driver.Idle).OrderBy(r => r.seed)) result.idleSurvival.Add(r.playSeconds);
        result.idleSurvivalSecondsStage0 = Median(result.idleSurvival);
        return result;
    }

    /// <summary>
    /// Passes the report through unchanged, so the progress line can be printed inside the
    /// `ConvertAll` call.
    /// </summary>
    static PlaytestReport Report(PlaytestReport r, TextWriter? progress)
    {
        progress?.WriteLine(Line(r));
        return r;
    }

    static string Line(PlaytestReport r) => string.Format(CultureInfo.InvariantCulture,
        "{0} stage {1} players {2} seed {3} {4}: {5} after {6:0.0} s, damage taken {7:0}",
        r.difficulty, r.stage, r.players, r.seed, r.driver, r.won ? "cleared" : "lost", r.playSeconds, r.damageTakenByPlayers);

    /// <summary>
    /// Sorts a copy and leaves the source as it is. An odd count takes the middle value (4, 1, 3
    /// gives 3), an even one the mean of the middle two (4, 1, 3, 2 gives 2.5), and an empty list
    /// gives 0.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return 0;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>Each run in a child process of this tool, at most <paramref name="width"/> at a time.</summary>
    static List<PlaytestReport> RunInChildren(List<PlaytestOptions> jobs, int width, TextWriter? progress)
    {
        // Each worker fills only the slots whose indexes it drew, so the array needs no lock and
        // keeps job order whichever child ends first.
        var results = new PlaytestReport[jobs.Count];
        // Starts at -1 because `Increment` returns the new value, which makes the first index 0.
        // Each worker draws one index past the end before it stops: 10 jobs and 4 workers leave it
        // at 13.
        int next = -1;
        var workers = new Thread[width];
        for (int w = 0; w < width; w++)
        {
            workers[w] = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < jobs.Count)
                {
                    var r = RunChild(jobs[i]);
                    results[i] = r;
                    // The lock keeps workers from writing at the same moment; lines appear in the
                    // order the runs finish, not in job order.
                    if (progress != null) lock (progress) progress.WriteLine(Line(r));
                }
            });
            workers[w].Start();
        }
        // The results may be read only after every worker has ended, since until then some slots
        // can still be null.
        foreach (var t in workers) t.Join();
        return results.ToList();
    }

    static PlaytestReport RunChild(PlaytestOptions o)
    {
        // The run's identity is copied from the options because only four values are read back
        // from the child, and `Run` groups by these fields.
        var report = new PlaytestReport { stage = o.stage, players = o.players, seed = o.seed, driver = o.driver, difficulty = o.difficulty };
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string host = Environment.ProcessPath ?? "dotnet";
        start.FileName = host;
        // When the `dotnet` host runs the tool, the host needs the assembly's path as its first
        // argument; the tool's own executable takes the flags directly.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(BalanceRunner).Assembly.Location);
        foreach (var a in ChildArguments(o)) start.ArgumentList.Add(a);
        using var p = Process.Start(start);
        if (p == null) { report.failure = "the child run could not be started"; return report; }
        p.ErrorDataReceived += (_, _) => { };
        // Error output is drained in the background and dropped. Left unread, it could fill its
        // pipe and block the child while this thread waits on standard output.
        p.BeginErrorReadLine();
        // Read to the end before waiting for the exit: a child blocked on a full output pipe would
        // never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Only the last line that is not blank counts as the report, so the child may print other
        // text before it.
        string? last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        try
        {
            using var doc = JsonDocument.Parse(last ?? "");
            var root = doc.RootElement;
            report.won = root.GetProperty("won").GetBoolean();
            report.playSeconds = root.GetProperty("playSeconds").GetDouble();
            report.damageTakenByPlayers = root.GetProperty("damageTakenByPlayers").GetDouble();
            report.outcome = root.GetProperty("outcome").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Reached when the last line is not JSON, lacks a property or holds one of another
            // type. Values assigned before the failing one stay in the report.
            report.failure = "the child run printed no report";
        }
        return report;
    }

    /// <summary>
    /// Flag and value are separate items, so a difficulty name with a space needs no quoting. An
    /// option that `Run` sets on its jobs needs a flag here too, or child runs would differ from
    /// those in this process.
    /// </summary>
    static IEnumerable<string> ChildArguments(PlaytestOptions o)
    {
        yield return "--stage"; yield return o.stage.ToString(CultureInfo.InvariantCulture);
        yield return "--players"; yield return o.players.ToString(CultureInfo.InvariantCulture);
        yield return "--seed"; yield return o.seed.ToString(CultureInfo.InvariantCulture);
        yield return "--seconds"; yield return o.seconds.ToString(CultureInfo.InvariantCulture);
        yield return "--difficulty"; yield return o.difficulty;
        if (o.driver == Driver.Idle) yield return "--idle";
        else { yield return "--bot"; yield return o.driver == Driver.Skilled ? "skilled" : "basic"; }
        // With no stage time set the flag is left out, and the child uses its own default.
        if (o.stageTime is { } t) { yield return "--stage-time"; yield return t.ToString(CultureInfo.InvariantCulture); }
        if (o.untilOutcome) yield return "--until-outcome";
        yield return "--quiet";
    }
}
