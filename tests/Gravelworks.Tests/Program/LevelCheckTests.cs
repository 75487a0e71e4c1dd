using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Gravelworks.Tests.ProgramRuns;

/// <summary>
/// The level check: every level of the build list is a fair puzzle. It loads with an exit, a goal
/// object and a par time; its solution finishes within par, also when its key times move by ±10
/// frames together or a key line alone by ±5; no trivial plan finishes it (but the driving lesson);
/// nothing falls out of the world in the solution's run; the solution burns at most 60 % of a tank
/// and takes 20 to 120 s of play.
/// A second solution (&lt;scene&gt;.alt.input) is held to the same par, timing shifts and tank share.
/// A level that fails today is marked known-failing below with the reason: reported as skipped,
/// never as passing (set GRAVELWORKS_LEVEL_CHECK_ALL=1 to run those cases as well).
/// </summary>
public sealed class LevelCheckTests(LevelCheckRuns runs, ITestOutputHelper output) : IClassFixture<LevelCheckRuns>
{
    /// <summary>Seconds of play over its par time the solution may take.</summary>
    public const float ParMargin = 5f;

    /// <summary>The most of a machine's tank a solution may burn, percent.</summary>
    public const float TankShare = 60f;

    /// <summary>Seconds of play a solution takes at the least and at the most: a level is more than a dash, and less than a chore.</summary>
    public const float ShortestPlay = 20f, LongestPlay = 120f;

    private static string? Length(float playTime, string which) =>
        playTime < ShortestPlay ? string.Create(CultureInfo.InvariantCulture, $"the {which} takes {playTime:0.0} s of play, under {ShortestPlay:0} s")
        : playTime > LongestPlay ? string.Create(CultureInfo.InvariantCulture, $"the {which} takes {playTime:0.0} s of play, over {LongestPlay:0} s")
        : null;

    [Theory]
    [LevelCase("Level1")]
    [LevelCase("Level2")]
    [LevelCase("Level3")]
    [LevelCase("Level4")]
    [LevelCase("Level5")]
    [LevelCase("Level6")]
    [LevelCase("Level7")]
    [LevelCase("Level8")]
    [LevelCase("Level9")]
    [LevelCase("SpringStep")]
    [LevelCase("BlastZone")]
    [LevelCase("BlackHoleFerry")]
    [LevelCase("TipTheLoad")]
    [LevelCase("YardDelivery")]
    [LevelCase("SpringRoll")]
    [LevelCase("HookUp")]
    [LevelCase("CementRoad")]
    [LevelCase("OverTheWall")]
    [LevelCase("LoaderLift")]
    [LevelCase("BlastOrder")]
    [LevelCase("TeamWork")]
    [LevelCase("LoadFerry")]
    [LevelCase("MagnetYard")]
    [LevelCase("HoleHaul")]
    [LevelCase("TwoKeys")]
    [LevelCase("DigAndFill", KnownFailing = "its solution is under 20 s of play")]
    [LevelCase("SwingShot")]
    [LevelCase("BucketRun")]
    [LevelCase("CraneSwing")]
    [LevelCase("ScoopRun")]
    [LevelCase("BeltFeed")]
    [LevelCase("RollerRoad")]
    [LevelCase("MagnetBridge")]
    [LevelCase("SpringToss")]
    [LevelCase("LiftHaul")]
    [LevelCase("MagnetBlast")]
    public void The_level_is_a_fair_puzzle(string level)
    {
        var facts = runs.Facts(level);
        var checks = new List<(string Check, string? Fault)>();
        void Check(string name, string? fault) => checks.Add((name, fault));

        Check("loads", facts.LoadError is { } error ? error
            : !facts.HasExit ? "the level has no exit (ExitScript)"
            : facts.GoalObject is null ? "the level names no goal object (LevelGoal.goalObject)"
            : !(facts.ParTime > 0f) ? "the level has no par time (LevelGoal.parTime)"
            : null);
        var results = runs.Results(level);
        if (results is null)
        {
            Check("solution", facts.Solution.Length == 0 ? $"no solution: record one as content/solutions/{level}.input" : "the level could not be played");
        }
        else
        {
            var solution = results.Single(r => r.Plan == "solution");
            Check("solution", !solution.Finished ? $"the solution does not finish it: {Describe(solution)}"
                : solution.PlayTime > facts.ParTime + ParMargin ? $"the solution takes {solution.PlayTime:0.0} s, par is {facts.ParTime:0.#} s (+{ParMargin:0} s)"
                : Length(solution.PlayTime, "solution"));
            Check("timing", Faults(results.Where(r => r.Plan.StartsWith("solution-", StringComparison.Ordinal) && !r.Finished), "moved, the solution fails"));
            if (results.SingleOrDefault(r => r.Plan == LevelCheckRuns.AltPlan) is { } alt)
            {
                Check("second solution", !alt.Finished ? $"the second solution does not finish it: {Describe(alt)}"
                    : alt.PlayTime > facts.ParTime + ParMargin ? $"the second solution takes {alt.PlayTime:0.0} s, par is {facts.ParTime:0.#} s (+{ParMargin:0} s)"
                    : (alt.PetrolUsed ?? []).Any(t => t.Value > TankShare) ? $"the second solution burns more than {TankShare:0} % of a tank"
                    : Length(alt.PlayTime, "second solution"));
                Check("second timing", Faults(results.Where(r => r.Plan.StartsWith(LevelCheckRuns.AltPlan + "-", StringComparison.Ordinal) && !r.Finished), "moved, the second solution fails"));
            }
            Check("trivial", facts.Number == 1 ? null
                : Faults(results.Where(r => !IsSolutionPlan(r.Plan) && (r.Finished || r.End == "error")), "finish it"));
            Check("floor", solution.Fell is { } fell ? $"{fell} fell below the world's floor (y {solution.Floor:0.##}) at frame {solution.FellFrame}" : null);
            var thirsty = (solution.PetrolUsed ?? []).Where(t => t.Value > TankShare).Select(t => $"{t.Key} {t.Value:0.#} %").ToList();
            Check("petrol", thirsty.Count > 0 ? $"the solution burns more than {TankShare:0} % of a tank: {string.Join(", ", thirsty)}" : null);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level}: {results.Count} plans; solution {solution.PlayTime:0.0} s of play (par {facts.ParTime:0.#} s), petrol {Petrol(solution)}{(results.SingleOrDefault(r => r.Plan == LevelCheckRuns.AltPlan) is { } second ? $"; second solution {second.PlayTime:0.0} s, petrol {Petrol(second)}" : "")}; {runs.Elapsed.TotalSeconds:0.0} s since the check began"));
        }
        foreach (var (name, fault) in checks) output.WriteLine($"  {name}: {fault ?? "passes"}");
        var faults = checks.Where(c => c.Fault is not null).Select(c => $"{c.Check}: {c.Fault}").ToList();
        Assert.True(faults.Count == 0, $"{level} fails the level check:\n{string.Join("\n", faults)}");
    }

    [Fact]
    public void The_check_has_a_case_for_every_level_of_the_build_list()
    {
        var cases = typeof(LevelCheckTests).GetMethod(nameof(The_level_is_a_fair_puzzle))!
            .GetCustomAttributes<LevelCaseAttribute>().Select(c => c.Level).ToList();
        Assert.Equal(LevelCheckRuns.Levels(), cases);
    }

    private static bool IsSolutionPlan(string plan) =>
        plan.StartsWith("solution", StringComparison.Ordinal) || plan == LevelCheckRuns.AltPlan || plan.StartsWith(LevelCheckRuns.AltPlan + "-", StringComparison.Ordinal);

    private static string? Faults(IEnumerable<PlanResult> failing, string what)
    {
        var list = failing.ToList();
        if (list.Count == 0) return null;
        var shown = list.Take(6).Select(r => r.End == "error" ? $"{r.Plan} (broken: {r.Error})" : $"{r.Plan} ({Describe(r)})");
        return $"{list.Count} plan(s) {what}: {string.Join("; ", shown)}{(list.Count > 6 ? "; ..." : "")}";
    }

    private static string Petrol(PlanResult r) =>
        string.Join(", ", (r.PetrolUsed ?? []).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Value:0.#} %")));

    private static string Describe(PlanResult r) => r.End switch
    {
        "finished" => string.Create(CultureInfo.InvariantCulture, $"finished at frame {r.Frames}, {r.PlayTime:0.0} s"),
        "settled" => $"the level stood still for 10 s, at frame {r.Frames}",
        "time" => $"still going after {r.Frames} frames",
        _ => $"error: {r.Error}",
    };
}

/// <summary>
/// One level of the check's table. A level marked known-failing is reported as skipped with the
/// reason, never as passing; GRAVELWORKS_LEVEL_CHECK_ALL=1 runs it anyway, to see where it stands.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class LevelCaseAttribute : DataAttribute
{
    public LevelCaseAttribute(string level)
    {
        Level = level;
        // GRAVELWORKS_LEVEL_CHECK_ONLY=Level2,Level3 checks only those levels, while one is being made.
        var only = Environment.GetEnvironmentVariable("GRAVELWORKS_LEVEL_CHECK_ONLY");
        if (!string.IsNullOrWhiteSpace(only) && !only.Split(',', StringSplitOptions.TrimEntries).Contains(level, StringComparer.Ordinal))
            Skip = "not among GRAVELWORKS_LEVEL_CHECK_ONLY";
    }

    public string Level { get; }

    /// <summary>Why the level fails the check today (it is mended when the levels are redesigned).</summary>
    public string? KnownFailing
    {
        get => _knownFailing;
        init
        {
            _knownFailing = value;
            if (Environment.GetEnvironmentVariable("GRAVELWORKS_LEVEL_CHECK_ALL") != "1") Skip ??= $"known failing: {value}";
        }
    }

    private readonly string? _knownFailing;

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Level]];
}
