using System.Collections;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.EngineLayer;

public class LifecycleTests : TestWorld
{
    private const string SceneText = """
        {
          "name": "Order",
          // constructors run for every component before any creation step
          "objects": [
            { "name": "A", "components": [ { "type": "Probe" }, { "type": "SiblingFinder" } ] },
            { "name": "B", "active": false, "components": [ { "type": "Probe" } ] },
            { "name": "C", "children": [ { "name": "C1", "components": [ { "type": "Probe" } ] } ] },
          ],
        }
        """;

    private static void LoadText(string text)
    {
        var file = SceneFileLoader.Parse(text, "order.json");
        Scenes.SetBuildList([new FixedSource(file)]);
        Scenes.LoadSceneNow(0);
    }

    private sealed class FixedSource(SceneFileLoader.SceneFile file) : SceneSource
    {
        public override string Name => file.Name;
        public override PreparedScene Prepare() => new(file.Roots);
    }

    [Fact]
    public void Loading_constructs_everything_then_wakes_active_objects_in_file_order()
    {
        Probe.Constructed = 0;
        var file = SceneFileLoader.Parse(SceneText, "order.json");
        Assert.Equal(3, Probe.Constructed);
        Assert.Empty(Trace);

        Scenes.SetBuildList([new FixedSource(file)]);
        Scenes.LoadSceneNow(0);
        Assert.Equal(["A:Awake", "A:OnEnable", "sibling found: True", "C1:Awake", "C1:OnEnable"], Trace);

        Trace.Clear();
        Engine.Tick(0.02f);
        Assert.Equal(["A:Start", "C1:Start", "A:FixedUpdate", "C1:FixedUpdate", "A:Update", "C1:Update", "A:LateUpdate", "C1:LateUpdate"], Trace);
    }

    [Fact]
    public void Hidden_objects_get_no_calls_until_shown_and_are_not_found()
    {
        LoadText(SceneText);
        var b = Scenes.ActiveScene.RootObjects.Single(o => o.Name == "B");
        Assert.Null(SceneObject.Find("B"));
        Frames(2);
        Assert.DoesNotContain(Trace, l => l.StartsWith("B:", StringComparison.Ordinal));

        Trace.Clear();
        b.SetActive(true);
        Assert.Equal(["B:Awake", "B:OnEnable"], Trace);
        Assert.Same(b, SceneObject.Find("B"));
        Engine.Tick(1 / 60f);
        Assert.Contains("B:Start", Trace);
        Assert.True(Trace.IndexOf("B:Start") < Trace.IndexOf("B:Update"));

        Trace.Clear();
        b.SetActive(false);
        Engine.Tick(1 / 60f);
        Assert.Equal(["B:OnDisable"], Trace.Where(l => l.StartsWith("B:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_even_when_shown_again()
    {
        UseScenes(("S", () => new SceneObject("P").AddComponent<Probe>()));
        var p = SceneObject.Find("P")!;
        Frames(1);
        p.SetActive(false);
        p.SetActive(true);
        Frames(1);
        Assert.Equal(1, Trace.Count(l => l == "P:Start"));
        Assert.True(Trace.IndexOf("P:Start") < Trace.IndexOf("P:Update"));
    }

    [Fact]
    public void Components_added_during_update_join_after_that_step()
    {
        UseScenes(("S", () => new SceneObject("Spawner").AddComponent<Spawner>()));
        Engine.Tick(1 / 60f);
        // Made in Update: it wakes at once, misses that Update and joins from LateUpdate on.
        Assert.Equal(["Spawned:Awake", "Spawned:OnEnable", "Spawned:Start", "Spawned:LateUpdate"], Trace);
        Trace.Clear();
        Engine.Tick(1 / 60f);
        Assert.Equal(["Spawned:Update", "Spawned:LateUpdate"], Trace.Where(l => !l.Contains("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_then_references_count_as_absent()
    {
        UseScenes(("S", () => new SceneObject("Victim").AddComponent<Probe>()));
        var victim = SceneObject.Find("Victim")!;
        var probe = victim.GetComponent<Probe>()!;
        Frames(1);
        Trace.Clear();

        EngineObject.Destroy(victim);
        Assert.True(victim.IsAlive);
        Assert.True(victim.IsBeingDestroyed);
        Engine.Tick(1 / 60f);
        Assert.False(victim.IsAlive);
        Assert.False(EngineObject.Alive(probe));
        Assert.Equal(["Victim:OnDisable", "Victim:OnDestroy"], Trace); // no more Update once doomed
        Assert.Null(SceneObject.Find("Victim"));
    }

    [Fact]
    public void A_scene_change_leaves_old_references_absent_and_survivors_alive()
    {
        UseScenes(
            ("First", () =>
            {
                new SceneObject("Old").AddComponent<Probe>();
                var keep = new SceneObject("Keeper");
                SceneObject.DontDestroyOnLoad(keep);
            }
        ),
            ("Second", () => new SceneObject("New")));
        var old = SceneObject.Find("Old")!;
        var keeper = SceneObject.Find("Keeper")!;
        var changes = new List<string>();
        Scenes.ActiveSceneChanged += (prev, next) => changes.Add($"{prev.Name}->{next.Name}");

        Scenes.LoadScene(1);
        Assert.True(old.IsAlive); // loads happen at the end of the frame
        Engine.Tick(1 / 60f);

        Assert.False(old.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        Assert.NotNull(SceneObject.Find("New"));
        Assert.Equal(["First->Second"], changes);
        Assert.Equal(1, Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_background_load_is_done_within_later_frames()
    {
        UseScenes(("First", () => new SceneObject("Old")), ("Second", () => new SceneObject("New")));
        var op = Scenes.LoadSceneAsync("Second");
        var completed = false;
        op.Completed += _ => completed = true;
        Engine.Tick(1 / 60f);
        Assert.False(op.IsDone);
        Assert.Equal("First", Scenes.ActiveScene.Name);
        Engine.Tick(1 / 60f);
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal("Second", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Routines_wait_scaled_time_freeze_at_scale_zero_and_end_when_hidden()
    {
        UseScenes(("S", () => new SceneObject("R").AddComponent<Ticker>()));
        var obj = SceneObject.Find("R")!;
        var ticker = obj.GetComponent<Ticker>()!;
        ticker.Begin();
        Assert.Equal(1, ticker.Steps); // the first step runs at once

        Frames(30, 1 / 60f); // 0.5 s
        Assert.Equal(1, ticker.Steps);
        Frames(31, 1 / 60f); // past 1 s
        Assert.Equal(2, ticker.Steps);

        Time.TimeScale = 0f;
        Frames(120);
        Assert.Equal(2, ticker.Steps);
        Time.TimeScale = 1f;

        obj.SetActive(false);
        obj.SetActive(true);
        Frames(120);
        Assert.Equal(2, ticker.Steps);
        Assert.Equal(0, Engine.RoutineCount);
    }

    [Fact]
    public void A_routine_that_hides_or_destroys_its_own_object_ends_there()
    {
        UseScenes(("S", () =>
        {
            new SceneObject("Hider").AddComponent<SelfCloser>();
            new SceneObject("Destroyer").AddComponent<SelfCloser>().destroy = true;
        }
        ));
        Frames(70);
        Assert.Null(SceneObject.Find("Hider"));
        Assert.Null(SceneObject.Find("Destroyer"));
        Assert.Equal(0, Engine.RoutineCount);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_in_fixed_steps()
    {
        UseScenes(("S", () => new SceneObject("F").AddComponent<FixedCounter>()));
        var counter = SceneObject.Find("F")!.GetComponent<FixedCounter>()!;
        Frames(60, 1 / 60f);
        Assert.Equal(50, counter.Count); // 1 s of 0.02 s steps
        Time.TimeScale = 0f;
        Frames(60);
        Assert.Equal(50, counter.Count);
        Time.TimeScale = 1f;
        Engine.Tick(5f); // a stall is clamped to 0.1 s
        Assert.Equal(55, counter.Count);
    }

    [Fact]
    public void An_exception_in_a_component_names_it_and_its_object()
    {
        UseScenes(("S", () => new SceneObject("Broken").AddComponent<Thrower>()));
        var ex = Assert.Throws<EngineException>(() => Engine.Tick(1 / 60f));
        Assert.Contains("Thrower on 'Broken'", ex.Message, StringComparison.Ordinal);
        Assert.Contains("Update", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Main_thread_queue_runs_posted_work_once_a_frame()
    {
        UseScenes(("S", () => { }));
        var ran = 0;
        await Task.Run(() => Engine.MainThread.Post(() => ran++));
        Assert.Equal(0, ran);
        Engine.Tick(1 / 60f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Awaited_work_resumes_on_the_main_thread_within_a_frame()
    {
        UseScenes(("S", () => { }));
        var previous = SynchronizationContext.Current;
        Engine.BindToCurrentThread();
        try
        {
            var mainThread = Environment.CurrentManagedThreadId;
            int? resumedOn = null;
            var work = new TaskCompletionSource();
            async Task Post()
            {
                await work.Task;
                resumedOn = Environment.CurrentManagedThreadId;
            }
            var task = Post();
            // The work ends on another thread: the rest of Post is queued for the main thread, not run there.
            var worker = new Thread(work.SetResult);
            worker.Start();
            worker.Join();
            Assert.Null(resumedOn);
            Engine.Tick(1 / 60f);
            Assert.Equal(mainThread, resumedOn);
            Assert.True(task.IsCompletedSuccessfully);
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    public class SiblingFinder : Component
    {
        protected override void Awake() => TraceLog.Lines.Add($"sibling found: {GetComponent<Probe>() is not null}");
    }

    public class Spawner : Component
    {
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            new SceneObject("Spawned").AddComponent<Probe>();
        }
    }

    public class Ticker : Component
    {
        public int Steps;

        public void Begin() => StartRoutine(Run());

        private IEnumerator Run()
        {
            while (true)
            {
                Steps++;
                yield return new WaitForSeconds(1f);
            }
        }
    }

    /// <summary>Closes its own object one second after it is shown, as a panel with a time-out does.</summary>
    public class SelfCloser : Component
    {
        public bool destroy;

        protected override void OnEnable() => StartRoutine(Close());

        private IEnumerator Close()
        {
            yield return new WaitForSeconds(1f);
            if (destroy) Destroy(SceneObject);
            else SceneObject.SetActive(false);
        }
    }

    public class FixedCounter : Component
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }

    public class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
