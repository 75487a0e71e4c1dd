using System.Diagnostics;
using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Host;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Services;
using Gravelworks.Platform.Store;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Bench;

/// <summary>
/// Level 1 played without a window by its recorded input: the walkthrough tapped away, the truck
/// driven to the finish, the end panel. Figures: time per game frame (input and widgets, then the
/// engine's frame with physics and every component) and managed bytes allocated per frame, over
/// the drive and over the whole run.
/// </summary>
internal static class LevelBench
{
    private const int Frames = 1200;

    public static void Run(TextWriter output)
    {
        var content = ContentLibrary.FindDefault();
        GameRun.Reset(new MemoryKeyValueStore(), new SystemClock());
        ServicesForBench();
        content.Install();
        var names = content.ReadBuildList().ToList();
        if (!names.Contains("Level1")) names.Add("Level1");
        Scenes.SetBuildList(names.Select(n => (SceneSource)new ContentScene(content, n)));
        WidgetSystem.PlayScript(InputScript.Parse("""
            3 pointer down 960 540
            4 pointer up 960 540
            10 joystick DriveJoystick 1 0
            """, "level bench"));
        GameRun.LoadFirstScene(Scenes.IndexOf("Level1"));

        var samples = new double[Frames];
        var bytes = new long[Frames];
        var finishedAt = -1;
        var menu = Gravelworks.UI.MenuManager.Instance!;
        for (var i = 0; i < Frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Frame.Step(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (finishedAt < 0 && Alive(menu.playPanel) && !menu.playPanel!.ActiveSelf) finishedAt = i + 1;
        }

        // The drive: from the walkthrough's tap to the finish, the level's busiest stretch.
        var driveEnd = finishedAt > 0 ? finishedAt : Frames;
        var drive = samples[20..driveEnd];
        var (median, p99, worst) = Stats.Summarise(drive);
        var (allMedian, allP99, allWorst) = Stats.Summarise(samples[20..]);
        var driveBytes = bytes[20..driveEnd].Average();
        var quietFrames = bytes[20..driveEnd].Count(b => b == 0);
        output.WriteLine($"level1: finish reached at frame {finishedAt} ({Stats.F(finishedAt / 60.0)} s of game time); " +
            $"drive: median {Stats.F(median)} us, p99 {Stats.F(p99)} us, worst {Stats.F(worst)} us per frame, {Stats.F(driveBytes)} bytes allocated per frame on average ({quietFrames} of {driveEnd - 20} frames allocate nothing); " +
            $"all {Frames - 20} frames after the first 20: median {Stats.F(allMedian)} us, p99 {Stats.F(allP99)} us, worst {Stats.F(allWorst)} us; first 20 frames (level start) worst {Stats.F(samples[..20].Max())} us");
        GameRun.Reset(new MemoryKeyValueStore(), new SystemClock());
    }

    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    // Ads that never show: the bench must not wait for a sponsor clip.
    private static void ServicesForBench() => RewardedVideo.Service = new TestRewardedVideoService();

    private sealed class ContentScene(ContentLibrary content, string name) : SceneSource
    {
        public override string Name => name;
        public override PreparedScene Prepare() => new(content.LoadScene(name).Roots);
    }
}
