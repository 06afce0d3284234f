/*
 * Drives an Engine by hand on a virtual clock and checks what components, frame systems, tasks and
 * destroy requests do in a frame, and in what order. A test builds scene objects, attaches small
 * private components that write their calls into a list, advances frames with Frame, and compares
 * the list. A step runs posted work and input, then first-frame and every-frame calls, due tasks,
 * layout, drawing and end-of-frame tasks. Several helpers share one list, so order across
 * components, systems and tasks can be compared.
 */
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;

namespace PracticePlayer.Platform.Tests.Scene;

public class EngineLifecycleTests
{
    /// <summary>
    /// Records the lifecycle calls it receives, so a test can compare the whole history with one
    /// list.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        private void Add(string s) => Calls.Add(s);
        protected override void OnCreated() => Add("created");
        protected override void OnShown() => Add("shown");
        protected override void OnFirstFrame() => Add("first");
        protected override void OnFrame() => Add("frame");
        protected override void OnHidden() => Add("hidden");
        protected override void OnDestroyed() => Add("destroyed");
    }

    private static Engine NewEngine(out VirtualTimeSource clock)
    {
        clock = new VirtualTimeSource();
        return new Engine(clock);
    }

    /// <summary>
    /// The clock moves before the step, so the step sees dt as the time since the previous one.
    /// Without a call to this, no time passes in the engine.
    /// </summary>
    private static void Frame(Engine e, VirtualTimeSource c, double dt = 0.1)
    {
        c.Advance(dt);
        e.Step();
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_created_runs_on_an_inactive_object()
    {
        var e = NewEngine(out var clock);
        var parent = new SceneObject("p", null, e);
        // Switched off before the child exists, so the component is added to an object that is
        // inactive only through its parent.
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        var r = child.AddComponent<Recorder>();
        Assert.Equal(["created"], r.Calls);

        Frame(e, clock);
        Assert.Equal(["created"], r.Calls); // not shown: parent inactive

        parent.SetActive(true);
        Frame(e, clock);
        Frame(e, clock);
        // With no frame in between, both calls still leave "hidden" and "shown" in the list, so
        // they take effect at once. "first" is not repeated, because it comes once in a
        // component's life.
        parent.SetActive(false);
        parent.SetActive(true);
        // Only a request: the component still gets its "frame" in the next step before it is
        // hidden and destroyed, and the child goes with its parent.
        e.Destroy(parent);
        Frame(e, clock);
        Assert.Equal(["created", "shown", "first", "frame", "frame", "hidden", "shown", "frame", "hidden", "destroyed"], r.Calls);
        Assert.True(child.IsDestroyed);
        Assert.Empty(e.Scene.Roots);
    }

    [Fact]
    public void A_frame_runs_input_first_frame_every_frame_due_tasks_layout_draw_and_end_of_frame_in_that_order()
    {
        var e = NewEngine(out var clock);
        var order = new List<string>();
        e.AddSystem(new OrderProbe(order));
        var owner = new SceneObject("o", null, e).AddComponent<OrderedOwner>();
        owner.Order = order;
        // The routine runs to its first yield here and records nothing yet. It adds "task" when
        // resumed after the every-frame calls, and "end" after drawing.
        owner.Run(NextFrameThenEnd(order));
        Frame(e, clock);
        Assert.Equal(["input", "first", "frame", "task", "layout", "draw", "end"], order);
    }

    [Fact]
    public void A_component_hidden_before_its_first_frame_gets_that_call_only_once_shown_again()
    {
        var e = NewEngine(out var clock);
        var r = new SceneObject("o", null, e).AddComponent<Recorder>();
        // "shown" was already delivered while the component was being added, so disabling it now
        // yields "hidden" before any frame has run.
        r.Enabled = false;
        Frame(e, clock);
        Frame(e, clock);
        Assert.Equal(["created", "shown", "hidden"], r.Calls);
        r.Enabled = true;
        // The first-frame call was held back rather than lost, and it comes in the same step as
        // the first every-frame call.
        Frame(e, clock);
        Assert.Equal(["created", "shown", "hidden", "shown", "first", "frame"], r.Calls);
    }

    [Theory]
    [InlineData("destroys the object before it")]
    [InlineData("destroys itself")]
    [InlineData("the last destroys itself")]
    [InlineData("moves itself first")]
    [InlineData("removes the component after it")]
    [InlineData("adds an object")]
    public void Changes_to_the_scene_during_the_walk_run_nothing_twice_and_miss_nothing(string change)
    {
        var e = NewEngine(out var clock);
        var calls = new List<string>();
        // The roots are walked in order of creation: a, b, c, d.
        var objects = new[] { "a", "b", "c", "d" }.Select(n => new SceneObject(n, null, e)).ToArray();
        // b has a second component and a child, so that a change reaches lists at every depth.
        var child = objects[1].CreateChild("b.child");
        foreach (var o in objects.Append(child)) o.AddComponent<Named>().Setup(o.Name, calls);
        // Added after the child got its component, yet "b2" is expected before "b.child": an
        // object's own components run before its children.
        var second = objects[1].AddComponent<Named>();
        second.Setup("b2", calls);
        // Gets the first-frame calls out of the way, so the change happens during an ordinary
        // walk.
        Frame(e, clock);
        // GetComponent returns the first match, so for b this is the component before "b2", which
        // still has work following it in the walk.
        var changing = objects[change == "the last destroys itself" ? 3 : 1].GetComponent<Named>()!;
        changing.Once = change switch
        {
            "destroys the object before it" => () => e.DestroyImmediate(objects[0]),
            "destroys itself" => () => e.DestroyImmediate(objects[1]),
            "the last destroys itself" => () => e.DestroyImmediate(objects[3]),
            "moves itself first" => () => objects[1].SetAsFirstSibling(),
            "removes the component after it" => () => objects[1].RemoveComponent(second),
            _ => () => new SceneObject("e", null, e).AddComponent<Named>().Setup("e", calls),
        };
        calls.Clear();
        Frame(e, clock);
        // When b destroys itself, "b2" and "b.child" drop out but c is not skipped. When b moves
        // to the front, a is not run again. A new object e waits for a later frame, so the default
        // list leaves it out.
        var expected = change switch
        {
            "destroys the object before it" => new[] { "a", "b", "b2", "b.child", "c", "d" },
            "destroys itself" => ["a", "b", "c", "d"],
            "removes the component after it" => ["a", "b", "b.child", "c", "d"],
            _ => ["a", "b", "b2", "b.child", "c", "d"],
        };
        Assert.Equal(expected, calls);
        // The scene itself must show the change at once, even where the walk did not: e is already
        // a root although it has not run.
        var roots = change switch
        {
            "destroys the object before it" => new[] { "b", "c", "d" },
            "destroys itself" => ["a", "c", "d"],
            "the last destroys itself" => ["a", "b", "c"],
            "moves itself first" => ["b", "a", "c", "d"],
            "adds an object" => ["a", "b", "c", "d", "e"],
            _ => ["a", "b", "c", "d"],
        };
        Assert.Equal(roots, e.Scene.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// Records its name on every frame and can change the scene from inside the walk, through Once.
    /// </summary>
    private sealed class Named : Component
    {
        private string _name = "";
        private List<string> _calls = new();
        public Action? Once;
        public void Setup(string name, List<string> calls) => (_name, _calls) = (name, calls);

        protected override void OnFrame()
        {
            // The name is written before the change, so a component that destroys itself still
            // appears in the list.
            _calls.Add(_name);
            var once = Once;
            // Cleared before the call, so the change is made a single time even though later
            // frames come here again.
            Once = null;
            once?.Invoke();
        }
    }

    private sealed class OrderedOwner : Component
    {
        public List<string> Order = new();
        /// <summary>
        /// Lets a test start a task owned by this component. The result is null if the component is
        /// hidden at that moment.
        /// </summary>
        public FrameTask? Run(IEnumerator<object?> routine) => StartTask(routine);
        protected override void OnFirstFrame() => Order.Add("first");
        protected override void OnFrame() => Order.Add("frame");
    }

    private sealed class OrderProbe(List<string> order) : IFrameSystem
    {
        public void ProcessInput(Engine engine) => order.Add("input");
        public void Layout(Engine engine) => order.Add("layout");
        public void Draw(Engine engine) => order.Add("draw");
    }

    private static IEnumerator<object?> NextFrameThenEnd(List<string> order)
    {
        yield return null;
        order.Add("task");
        yield return Wait.EndOfFrame;
        order.Add("end");
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_game_time()
    {
        var e = NewEngine(out var clock);
        var o = new SceneObject("o", null, e);
        // The steps of 0.2 bring game time to 0.4, still short of 0.5, and then to 0.6, which is
        // past it.
        e.Destroy(o, 0.5);
        Frame(e, clock, 0.2);
        Frame(e, clock, 0.2);
        Assert.False(o.IsDestroyed);
        Frame(e, clock, 0.2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_throwing_component_or_system_does_not_stop_the_frame_and_its_error_is_logged()
    {
        var e = NewEngine(out var clock);
        var order = new List<string>();
        // The throwing system and the throwing component are both added ahead of their recording
        // partners, so the partners run only if the engine carries on after the error.
        e.AddSystem(new ThrowingSystem());
        e.AddSystem(new OrderProbe(order));
        var o = new SceneObject("o", null, e);
        o.AddComponent<Thrower>();
        var r = o.AddComponent<Recorder>();
        var seen = new List<(string, LogType)>();
        // The lock is needed because the log is process-wide and a test on another thread may log
        // at the same time.
        LogMessageHandler h = (text, _, type) => { lock (seen) seen.Add((text, type)); };
        Log.MessageReceived.Add(h);
        try
        {
            Frame(e, clock);
            Frame(e, clock);
        }
        finally { Log.MessageReceived.Remove(h); }
        Assert.Contains("frame", r.Calls);
        // Two full frames: the system that threw in all three phases of the first frame did not
        // block the second.
        Assert.Equal(["input", "layout", "draw", "input", "layout", "draw"], order);
        lock (seen)
        {
            Assert.Contains(seen, s => s.Item2 == LogType.Exception && s.Item1.Contains("component boom"));
            Assert.Contains(seen, s => s.Item2 == LogType.Exception && s.Item1.Contains("system boom"));
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("component boom");
    }

    private sealed class ThrowingSystem : IFrameSystem
    {
        public void ProcessInput(Engine engine) => throw new InvalidOperationException("system boom");
        public void Layout(Engine engine) => throw new InvalidOperationException("system boom");
        public void Draw(Engine engine) => throw new InvalidOperationException("system boom");
    }

    private sealed class TaskOwner : Component
    {
        public readonly List<string> Log = new();
        public FrameTask? Run(IEnumerator<object?> routine) => StartTask(routine);
    }

    /// <summary>
    /// Writes "start" when first run, "after" plus the index once a wait is over, and "end" in the
    /// same resumption as the last "after". With no waits it would write "start" and "end" in one
    /// go.
    /// </summary>
    private static IEnumerator<object?> Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after" + i);
        }
        log.Add("end");
    }

    [Fact]
    public void Task_runs_to_its_first_wait_at_once_and_resumes_next_frame()
    {
        var e = NewEngine(out var clock);
        var owner = new SceneObject("o", null, e).AddComponent<TaskOwner>();
        // Two nulls make an array of two waits, each lasting until the next frame.
        var t = owner.Run(Steps(owner.Log, null, null))!;
        Assert.Equal(["start"], owner.Log);
        Frame(e, clock);
        Assert.Equal(["start", "after0"], owner.Log);
        Frame(e, clock);
        Assert.Equal(["start", "after0", "after1", "end"], owner.Log);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void Game_and_real_second_waits_follow_their_clocks()
    {
        var e = NewEngine(out var clock);
        e.Time.TimeScale = 0.5f; // game time runs at half speed
        var owner = new SceneObject("o", null, e).AddComponent<TaskOwner>();
        var game = new List<string>();
        var real = new List<string>();
        owner.Run(Steps(game, Wait.Seconds(1)));
        owner.Run(Steps(real, Wait.RealSeconds(1)));
        // Half a second of real time and a quarter of a second of game time, so neither wait is
        // over.
        for (var i = 0; i < 5; i++) Frame(e, clock, 0.1);
        Assert.DoesNotContain("end", real);
        for (var i = 0; i < 5; i++) Frame(e, clock, 0.1); // 1.0 s real, 0.5 s game
        Assert.Contains("end", real);
        Assert.DoesNotContain("end", game);
        // Ten more frames bring game time to about one second, after two seconds of real time.
        for (var i = 0; i < 10; i++) Frame(e, clock, 0.1);
        Assert.Contains("end", game);
    }

    [Fact]
    public void End_of_frame_runs_after_drawing_and_a_wait_started_there_takes_the_next_frame()
    {
        var e = NewEngine(out var clock);
        var order = new List<string>();
        e.AddSystem(new PhaseProbe(order));
        var owner = new SceneObject("o", null, e).AddComponent<TaskOwner>();
        owner.Run(Twice(order));
        Frame(e, clock);
        Assert.Equal(["draw", "eof1"], order);
        // The second wait was requested during the end-of-frame phase; had that same phase served
        // it, "eof2" would have come before the second "draw".
        Frame(e, clock);
        Assert.Equal(["draw", "eof1", "draw", "eof2"], order);
    }

    private static IEnumerator<object?> Twice(List<string> order)
    {
        yield return Wait.EndOfFrame;
        order.Add("eof1");
        yield return Wait.EndOfFrame;
        order.Add("eof2");
    }

    private sealed class PhaseProbe(List<string> order) : IFrameSystem
    {
        public void ProcessInput(Engine engine) { }
        public void Layout(Engine engine) { }
        public void Draw(Engine engine) => order.Add("draw");
    }

    [Fact]
    public void Waiting_for_another_task_and_nested_iterators()
    {
        var e = NewEngine(out var clock);
        var owner = new SceneObject("o", null, e).AddComponent<TaskOwner>();
        var first = new List<string>();
        // With frames of 0.1 the wait of 0.25 is not over at 0.2 and ends at 0.3, in the third
        // frame.
        var a = owner.Run(Steps(first, Wait.Seconds(0.25)))!;
        var log = new List<string>();
        owner.Run(WaitFor(a, log));
        Frame(e, clock); Frame(e, clock);
        Assert.Empty(log);
        Frame(e, clock); // 0.3 s: the first task ends, the waiter resumes in the same phase
        Assert.Equal(["a-ended"], log);
        // The nested iterator needs a frame of its own; three frames leave room without fixing the
        // exact one.
        for (var i = 0; i < 3; i++) Frame(e, clock);
        Assert.Equal(["a-ended", "nested-done"], log);
    }

    private static IEnumerator<object?> WaitFor(FrameTask other, List<string> log)
    {
        // Yielding a task waits until that task has ended.
        yield return other;
        log.Add("a-ended");
        // Yielding an iterator runs it to its end before this one goes on.
        yield return Inner();
        log.Add("nested-done");
    }

    private static IEnumerator<object?> Inner()
    {
        yield return null;
    }

    [Fact]
    public void Tasks_stop_when_their_owner_is_hidden_or_destroyed_and_hidden_owners_start_none()
    {
        var e = NewEngine(out var clock);
        var obj = new SceneObject("o", null, e);
        var owner = obj.AddComponent<TaskOwner>();
        var t1 = owner.Run(Forever())!;
        obj.SetActive(false);
        // Hiding stops the task within SetActive, with no frame needed.
        Assert.False(t1.IsRunning);
        Assert.Null(owner.Run(Forever()));

        obj.SetActive(true);
        var t2 = owner.Run(Forever())!;
        e.Destroy(obj);
        // Destroy only queues the object, so the task is stopped once this step carries the
        // request out.
        Frame(e, clock);
        Assert.False(t2.IsRunning);
    }

    private static IEnumerator<object?> Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_task_that_throws_ends_and_is_logged_as_an_exception()
    {
        var e = NewEngine(out var clock);
        var owner = new SceneObject("o", null, e).AddComponent<TaskOwner>();
        var seen = new List<(string, LogType)>();
        LogMessageHandler h = (text, _, type) => { lock (seen) seen.Add((text, type)); };
        Log.MessageReceived.Add(h);
        try
        {
            // The routine throws only after its first yield, so Run returns normally and the
            // failure falls in the next frame.
            var t = owner.Run(Throwing())!;
            Frame(e, clock);
            Assert.False(t.IsRunning);
            // The task keeps the exception, so code holding the task can tell a failure from a
            // normal end.
            Assert.IsType<InvalidOperationException>(t.Error);
            lock (seen) Assert.Contains(seen, s => s.Item2 == LogType.Exception && s.Item1.Contains("task failed here"));
        }
        finally { Log.MessageReceived.Remove(h); }
    }

    private static IEnumerator<object?> Throwing()
    {
        yield return null;
        throw new InvalidOperationException("task failed here");
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_at_the_start_of_the_frame()
    {
        // The host hands the engine the queue its background work posts to.
        var queue = new MainThreadQueue();
        var clock = new VirtualTimeSource();
        var e = new Engine(clock, queue);
        var order = new List<string>();
        var owner = new SceneObject("o", null, e).AddComponent<FrameProbe>();
        owner.Order = order;
        // Work posted by a posted action must wait for the next frame; otherwise an action that
        // keeps reposting itself would hold up the frame forever.
        var thread = new Thread(() => queue.Post(() => { order.Add("posted"); queue.Post(() => order.Add("reposted")); }));
        thread.Start();
        // Makes sure the post has arrived before the frame starts, so the order does not depend on
        // thread timing.
        thread.Join();
        Frame(e, clock);
        Assert.Equal(["posted", "frame"], order);
        Frame(e, clock);
        Assert.Equal(["posted", "frame", "reposted", "frame"], order);
    }

    private sealed class FrameProbe : Component
    {
        public List<string> Order = new();
        /// <summary>
        /// Runs on each frame for as long as it is set, unlike the one-time action in Named.
        /// </summary>
        public Action? Then;

        protected override void OnFrame()
        {
            Order.Add("frame");
            Then?.Invoke();
        }
    }

    /// <summary>Writes each of its steps, with its name, into a list it shares with others.</summary>
    private sealed class Logged : Component
    {
        public string Label = "";
        public List<string> Log = new();
        /// <summary>
        /// Adds the object's state at the moment of the call, which shows whether the object was
        /// switched off before or after its components were told.
        /// </summary>
        private void Add(string step) => Log.Add(Label + " " + step + (Owner.ActiveInHierarchy ? "" : " (object inactive)"));
        protected override void OnHidden() => Add("hidden");
        protected override void OnDestroyed() => Add("destroyed");
    }

    [Fact]
    public void Removing_a_component_hides_and_destroys_it_stops_its_tasks_and_takes_it_off_its_object_only()
    {
        var e = NewEngine(out var clock);
        var obj = new SceneObject("o", null, e);
        var other = new SceneObject("other", null, e);
        var r = obj.AddComponent<Recorder>();
        var owner = obj.AddComponent<TaskOwner>();
        var stranger = other.AddComponent<Recorder>();
        var task = owner.Run(Forever())!;
        Frame(e, clock);

        obj.RemoveComponent(stranger); // not its own: nothing happens to it
        obj.RemoveComponent(r);
        obj.RemoveComponent(owner);
        Frame(e, clock);
        Assert.Equal(["created", "shown", "first", "frame", "hidden", "destroyed"], r.Calls);
        Assert.True(r.IsDestroyed);
        Assert.False(task.IsRunning);
        Assert.Empty(obj.Components);
        // The component of the other object took its second frame, so the refused removal left it
        // running.
        Assert.Equal(["created", "shown", "first", "frame", "frame"], stranger.Calls);
        Assert.Same(stranger, Assert.Single(other.Components));
    }

    [Fact]
    public void A_task_given_to_a_hidden_component_stops_when_the_component_is_destroyed()
    {
        var e = NewEngine(out var clock);
        var obj = new SceneObject("o", null, e);
        var owner = obj.AddComponent<TaskOwner>();
        owner.Enabled = false;
        // Starting through the engine's task list accepts a hidden owner, where the component's
        // own StartTask returns null.
        var task = e.Tasks.Start(owner, Forever());
        Frame(e, clock);
        Assert.True(task.IsRunning);
        // The owner is already hidden, so no hiding takes place that could stop the task;
        // destruction has to stop it.
        obj.RemoveComponent(owner);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_destroyed_object_hides_all_its_components_before_destroying_any_and_leaves_its_parent()
    {
        var e = NewEngine(out var clock);
        var parent = new SceneObject("p", null, e);
        var obj = parent.CreateChild("o");
        var log = new List<string>();
        // The callback gives both components the same list, so the order between them can be read
        // from it.
        foreach (var label in new[] { "a", "b" }) obj.AddComponent<Logged>(c => (c.Label, c.Log) = (label, log));
        Frame(e, clock);
        e.DestroyImmediate(obj);
        // The object is inactive before the first "hidden", and both are hidden before either is
        // destroyed, so a component can still reach its neighbour while being hidden.
        Assert.Equal(["a hidden (object inactive)", "b hidden (object inactive)", "a destroyed (object inactive)", "b destroyed (object inactive)"], log);
        Assert.Empty(parent.Children);
        Assert.Null(parent.Find("o"));
    }

    /// <summary>
    /// These texts pick the branches of the test below, and an unknown text falls to the default
    /// branch, so a changed spelling must be changed there too.
    /// </summary>
    public static TheoryData<string> DestroyRequests => new()
    {
        "during the every-frame calls", "while game time stands still", "at the end of the frame", "one now and one later", "of nothing",
    };

    /// <summary>When an object asked to be destroyed goes: before layout if asked during the every-frame calls, else at the end of the frame.</summary>
    [Theory]
    [MemberData(nameof(DestroyRequests))]
    public void An_object_asked_to_be_destroyed_goes_at_the_end_of_the_phase_and_takes_no_frame_after(string when)
    {
        var e = NewEngine(out var clock);
        var order = new List<string>();
        var obj = new SceneObject("o", null, e);
        var later = new SceneObject("later", null, e);
        e.AddSystem(new DestroyProbe(obj, order));
        var probe = obj.AddComponent<FrameProbe>();
        probe.Order = order;
        var owner = later.AddComponent<TaskOwner>();
        // Uses up the first frame; its entries are cleared so that only the two frames after the
        // request are compared.
        Frame(e, clock);
        order.Clear();
        // At scale 0 the every-frame calls still run, and a destroy without a delay must not wait
        // for game time to move.
        if (when == "while game time stands still") e.Time.TimeScale = 0;
        switch (when)
        {
            // The routine only reaches its wait here. It asks for the destroy after drawing in the
            // next frame, so that frame still shows the object live in layout and draw.
            case "at the end of the frame": owner.Run(DestroyAtEndOfFrame(e, obj)); break;
            case "one now and one later":
                // Queued ahead of the immediate request, to show that one still waiting does not
                // hold up those behind it. It is due at 0.25, so it survives two frames of 0.1 and
                // goes in the third.
                e.Destroy(later, 0.25);
                e.Destroy(obj);
                break;
            case "of nothing": e.Destroy(null); break;
            default: probe.Then = () => e.Destroy(obj); break;
        }
        Frame(e, clock);
        Frame(e, clock);
        // Asked before or during the every-frame calls, the object is gone by layout, so "frame"
        // appears once. With nothing to destroy, both frames are complete.
        var expected = when switch
        {
            "at the end of the frame" => new[] { "frame", "layout: live", "draw: live", "layout: gone", "draw: gone" },
            "of nothing" => ["frame", "layout: live", "draw: live", "frame", "layout: live", "draw: live"],
            _ => ["frame", "layout: gone", "draw: gone", "layout: gone", "draw: gone"],
        };
        Assert.Equal(expected, order);
        if (when != "one now and one later") return;
        Assert.False(later.IsDestroyed);
        Frame(e, clock);
        Assert.True(later.IsDestroyed);
    }

    private static IEnumerator<object?> DestroyAtEndOfFrame(Engine e, SceneObject obj)
    {
        yield return Wait.EndOfFrame;
        e.Destroy(obj);
    }

    /// <summary>
    /// Reads the object's state in the layout and draw phases, which places the destruction between
    /// two phases of a frame.
    /// </summary>
    private sealed class DestroyProbe(SceneObject watched, List<string> order) : IFrameSystem
    {
        private string State => watched.IsDestroyed ? "gone" : "live";
        public void ProcessInput(Engine engine) { }
        public void Layout(Engine engine) => order.Add("layout: " + State);
        public void Draw(Engine engine) => order.Add("draw: " + State);
    }

    [Fact]
    public void A_long_stall_counts_as_a_third_of_a_second_of_game_time()
    {
        var e = NewEngine(out var clock);
        Frame(e, clock);
        var before = e.Time.GameTime;
        // The clock really moves ten seconds, but both the frame's delta and the growth of game
        // time are held to 1/3.
        Frame(e, clock, 10);
        Assert.Equal(1f / 3f, e.Time.DeltaTime);
        Assert.Equal(before + 1f / 3f, e.Time.GameTime, 6);
    }

    private sealed class StartsInFrame : Component
    {
        public readonly List<string> Log = new();
        public FrameTask? Task;
        /// <summary>
        /// The brackets matter: a bare null would be taken as the params array itself and not as
        /// one wait. The ??= keeps later frames from starting a second task.
        /// </summary>
        protected override void OnFrame() => Task ??= StartTask(Steps(Log, [null]));
    }

    [Fact]
    public void A_task_started_during_the_frame_waits_for_the_next_frame_to_resume()
    {
        var e = NewEngine(out var clock);
        var owner = new SceneObject("o", null, e).AddComponent<StartsInFrame>();
        Frame(e, clock); // its first every-frame call starts it, before the due tasks run
        Assert.Equal(["start"], owner.Log);
        // The single wait ends here, so "after0" and "end" come in the same resumption.
        Frame(e, clock);
        Assert.Equal(["start", "after0", "end"], owner.Log);
    }

    [Fact]
    public void A_stopped_task_runs_its_finally_blocks()
    {
        var e = NewEngine(out var clock);
        var owner = new SceneObject("o", null, e).AddComponent<TaskOwner>();
        var t = owner.Run(Guarded(owner.Log))!;
        Frame(e, clock);
        // Stop runs the finally block before it returns and takes the task off the list, with no
        // further frame. "waiting" appears once because the wait of 10 seconds is far from over.
        t.Stop();
        Assert.Equal(["waiting", "cleaned up"], owner.Log);
        Assert.Equal(0, e.Tasks.Count);
    }

    private static IEnumerator<object?> Guarded(List<string> log)
    {
        try
        {
            while (true)
            {
                log.Add("waiting");
                yield return Wait.Seconds(10);
            }
        }
        finally { log.Add("cleaned up"); }
    }

    [Fact]
    public void A_task_resumed_at_the_end_of_a_frame_takes_one_step_in_each_frame_after()
    {
        var e = NewEngine(out var clock);
        var owner = new SceneObject("o", null, e).AddComponent<TaskOwner>();
        owner.Run(EndOfFrameThenEveryFrame(owner.Log));
        for (var frame = 1; frame <= 3; frame++)
        {
            // Frame 1 takes its step in the end-of-frame phase, later frames among the due tasks.
            // A count above the frame number would mean the task was resumed in both phases of one
            // frame.
            Frame(e, clock);
            Assert.Equal(frame, owner.Log.Count);
        }
    }

    private static IEnumerator<object?> EndOfFrameThenEveryFrame(List<string> log)
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            log.Add("step");
            // The condition already holds, yet the wait must still last until the next frame;
            // otherwise this loop would spin without end.
            yield return Wait.Until(() => true);
        }
    }
}
