using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;

namespace PracticePlayer.Platform.Tests.Scene;

public class EngineLifecycleTests
{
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
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        var r = child.AddComponent<Recorder>();
        Assert.Equal(["created"], r.Calls);

        Frame(e, clock);
        Assert.Equal(["created"], r.Calls); // not shown: parent inactive

        parent.SetActive(true);
        Frame(e, clock);
        Frame(e, clock);
        parent.SetActive(false);
        parent.SetActive(true);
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
        owner.Run(NextFrameThenEnd(order));
        Frame(e, clock);
        Assert.Equal(["input", "first", "frame", "task", "layout", "draw", "end"], order);
    }

    [Fact]
    public void A_component_hidden_before_its_first_frame_gets_that_call_only_once_shown_again()
    {
        var e = NewEngine(out var clock);
        var r = new SceneObject("o", null, e).AddComponent<Recorder>();
        r.Enabled = false;
        Frame(e, clock);
        Frame(e, clock);
        Assert.Equal(["created", "shown", "hidden"], r.Calls);
        r.Enabled = true;
        Frame(e, clock);
        Assert.Equal(["created", "shown", "hidden", "shown", "first", "frame"], r.Calls);
    }

    [Theory]
    [InlineData("destroys the object before it")]
    [InlineData("destroys itself")]
    [InlineData("moves itself first")]
    [InlineData("removes the component after it")]
    [InlineData("adds an object")]
    public void Changes_to_the_scene_during_the_walk_run_nothing_twice_and_miss_nothing(string change)
    {
        var e = NewEngine(out var clock);
        var calls = new List<string>();
        var objects = new[] { "a", "b", "c", "d" }.Select(n => new SceneObject(n, null, e)).ToArray();
        // b has a second component and a child, so that a change reaches lists at every depth.
        var child = objects[1].CreateChild("b.child");
        foreach (var o in objects.Append(child)) o.AddComponent<Named>().Setup(o.Name, calls);
        var second = objects[1].AddComponent<Named>();
        second.Setup("b2", calls);
        Frame(e, clock);
        var b = objects[1].GetComponent<Named>()!;
        b.Once = change switch
        {
            "destroys the object before it" => () => e.DestroyImmediate(objects[0]),
            "destroys itself" => () => e.DestroyImmediate(objects[1]),
            "moves itself first" => () => objects[1].SetAsFirstSibling(),
            "removes the component after it" => () => objects[1].RemoveComponent(second),
            _ => () => new SceneObject("e", null, e).AddComponent<Named>().Setup("e", calls),
        };
        calls.Clear();
        Frame(e, clock);
        var expected = change switch
        {
            "destroys the object before it" => new[] { "a", "b", "b2", "b.child", "c", "d" },
            "destroys itself" => ["a", "b", "c", "d"],
            "removes the component after it" => ["a", "b", "b.child", "c", "d"],
            _ => ["a", "b", "b2", "b.child", "c", "d"],
        };
        Assert.Equal(expected, calls);
    }

    private sealed class Named : Component
    {
        private string _name = "";
        private List<string> _calls = new();
        public Action? Once;
        public void Setup(string name, List<string> calls) => (_name, _calls) = (name, calls);

        protected override void OnFrame()
        {
            _calls.Add(_name);
            var once = Once;
            Once = null;
            once?.Invoke();
        }
    }

    private sealed class OrderedOwner : Component
    {
        public List<string> Order = new();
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
        e.Destroy(o, 0.5);
        Frame(e, clock, 0.2);
        Frame(e, clock, 0.2);
        Assert.False(o.IsDestroyed);
        Frame(e, clock, 0.2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Find_by_path_and_component_in_children()
    {
        var e = NewEngine(out _);
        var root = new SceneObject("Canvas", null, e);
        var list = root.CreateChild("List");
        var input = list.CreateChild("Search").CreateChild("Input");
        var r = input.AddComponent<Recorder>();
        Assert.Same(input, e.Scene.Find("Canvas/List/Search/Input"));
        Assert.Null(e.Scene.Find("Canvas/List/Nope"));
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        list.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void A_throwing_component_does_not_stop_the_others()
    {
        var e = NewEngine(out var clock);
        var o = new SceneObject("o", null, e);
        o.AddComponent<Thrower>();
        var r = o.AddComponent<Recorder>();
        Frame(e, clock);
        Assert.Contains("frame", r.Calls);
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class TaskOwner : Component
    {
        public readonly List<string> Log = new();
        public FrameTask? Run(IEnumerator<object?> routine) => StartTask(routine);
    }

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
        for (var i = 0; i < 10; i++) Frame(e, clock, 0.1); // 1.0 s real, 0.5 s game
        Assert.Contains("end", real);
        Assert.DoesNotContain("end", game);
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
        var a = owner.Run(Steps(first, Wait.Seconds(0.25)))!;
        var log = new List<string>();
        owner.Run(WaitFor(a, log));
        Frame(e, clock); Frame(e, clock);
        Assert.Empty(log);
        Frame(e, clock); // 0.3 s: the first task ends, the waiter resumes in the same phase
        Assert.Equal(["a-ended"], log);
        for (var i = 0; i < 3; i++) Frame(e, clock);
        Assert.Equal(["a-ended", "nested-done"], log);
    }

    private static IEnumerator<object?> WaitFor(FrameTask other, List<string> log)
    {
        yield return other;
        log.Add("a-ended");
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
        Assert.False(t1.IsRunning);
        Assert.Null(owner.Run(Forever()));

        obj.SetActive(true);
        var t2 = owner.Run(Forever())!;
        e.Destroy(obj);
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
            var t = owner.Run(Throwing())!;
            Frame(e, clock);
            Assert.False(t.IsRunning);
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
        var e = NewEngine(out var clock);
        var order = new List<string>();
        var owner = new SceneObject("o", null, e).AddComponent<FrameProbe>();
        owner.Order = order;
        var thread = new Thread(() => e.Queue.Post(() => { order.Add("posted"); e.Queue.Post(() => order.Add("reposted")); }));
        thread.Start();
        thread.Join();
        Frame(e, clock);
        Assert.Equal(["posted", "frame"], order);
        Frame(e, clock);
        Assert.Equal(["posted", "frame", "reposted", "frame"], order);
    }

    private sealed class FrameProbe : Component
    {
        public List<string> Order = new();
        protected override void OnFrame() => Order.Add("frame");
    }
}
