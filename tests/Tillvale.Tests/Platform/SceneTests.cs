/*
 * Exercises the scene layer in a headless host: component callbacks, routines, copying, scene
 * loading and path lookup. Each test creates its host first, since scene objects are made in that
 * host's scenes, and then moves time only by host.Step. Recorder writes every callback to a list,
 * so the order can be compared as a whole, while Runner carries routines that leave marks or count
 * their own resumptions. The expected lists and counts are exact, so a callback or resumption one
 * frame early or late fails a test.
 */
using System.Collections;

namespace Tillvale.Tests.Platform;

public sealed class SceneTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Log { get; } = new();
        public string Id = "";
        protected internal override void Awake() => Log.Add(Id + "Awake");
        protected internal override void OnEnable() => Log.Add(Id + "OnEnable");
        protected internal override void Start() => Log.Add(Id + "Start");
        protected internal override void Update() => Log.Add(Id + "Update");
        protected internal override void LateUpdate() => Log.Add(Id + "LateUpdate");
        protected internal override void OnDisable() => Log.Add(Id + "OnDisable");
        protected internal override void OnDestroy() => Log.Add(Id + "OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Log.Add(Id + "Pause" + paused);
        protected internal override void OnApplicationQuit() => Log.Add(Id + "Quit");
    }

    private sealed class Runner : Behaviour
    {
        public List<string> Marks { get; } = new();
    }

    [Fact]
    public void Callbacks_run_in_creation_start_frame_destroy_order()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent when the object is active; Start waits for
        // the first frame.
        Assert.Equal(["Awake", "OnEnable"], r.Log);
        host.Step();
        host.Step();
        obj.SetActive(false);
        // A frame while inactive adds nothing to the log. Reactivation below gives a second
        // OnEnable but no second Awake or Start.
        host.Step();
        obj.SetActive(true);
        host.SetPaused(true);
        host.SetPaused(false);
        host.Quit();
        // Destroying an active object disables it first, hence the OnDisable ahead of OnDestroy.
        obj.Destroy();
        host.Step();
        Assert.Equal(
        [
            "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnEnable",
            "PauseTrue", "PauseFalse", "Quit", "OnDisable", "OnDestroy",
        ], r.Log);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Awake_waits_for_the_first_activation_of_an_inactive_object()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("A");
        // Must come before AddComponent, which would otherwise call Awake at once.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Log);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Log);
    }

    [Fact]
    public void Routine_waits_count_frames_scaled_and_real_time_and_nest()
    {
        // At half speed, a step of 0.5 s advances scaled time by 0.25 s but real time by the full
        // 0.5 s, so the two kinds of wait take different numbers of frames.
        var clock = new GameClock(new ManualWallClock(0)) { TimeScale = 0.5f };
        using var host = new HeadlessHost(clock);
        var runner = new SceneObject("R").AddComponent<Runner>();
        var flag = false;

        IEnumerator Inner()
        {
            runner.Marks.Add("inner@" + clock.FrameCount);
            yield return null;
            runner.Marks.Add("inner-end@" + clock.FrameCount);
        }

        IEnumerator Body()
        {
            runner.Marks.Add("start@" + clock.FrameCount);
            yield return null;
            runner.Marks.Add("frame@" + clock.FrameCount);
            yield return new WaitForSeconds(1f); // 4 frames of 0.25 scaled s at dt 0.5
            runner.Marks.Add("scaled@" + clock.FrameCount);
            yield return new WaitForSecondsRealtime(1f); // 2 frames of 0.5 real s
            runner.Marks.Add("real@" + clock.FrameCount);
            // A nested body starts in the frame that yields it and its parent resumes in the frame
            // it ends, so nesting costs no extra frame: both marks around its start say 7 and both
            // around its end say 8.
            yield return Inner();
            runner.Marks.Add("after-inner@" + clock.FrameCount);
            yield return new WaitUntil(() => flag);
            runner.Marks.Add("until@" + clock.FrameCount);
        }

        var routine = runner.StartRoutine(Body());
        host.Step(12, 0.5f);
        Assert.False(routine.IsDone);
        // Set after frame 12, so the condition is first seen as true in frame 13.
        flag = true;
        host.Step(1, 0.5f);
        Assert.True(routine.IsDone);
        Assert.Equal(["start@0", "frame@1", "scaled@5", "real@7", "inner@7", "inner-end@8", "after-inner@8", "until@13"], runner.Marks);
    }

    [Fact]
    public void Routines_stop_by_name_and_with_their_object()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("R");
        var runner = obj.AddComponent<Runner>();
        var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };

        // Counts once inside StartRoutine and once per frame after that. Two steps make 3, where
        // "a" is stopped; two more bring "b" to 5.
        IEnumerator Count(string key)
        {
            while (true)
            {
                ticks[key]++;
                yield return null;
            }
        }

        runner.StartRoutine(Count("a"), "a");
        runner.StartRoutine(Count("b"), "b");
        host.Step(2);
        runner.StopRoutine("a");
        host.Step(2);
        Assert.Equal(3, ticks["a"]);
        Assert.Equal(5, ticks["b"]);
        // Deactivating the object stops its routines, so "b" stays at 5.
        obj.SetActive(false);
        host.Step(2);
        Assert.Equal(5, ticks["b"]);
    }

    // How a routine ends: stopped by name, with its object, by itself from inside its body, or by a failure.
    [Theory]
    [InlineData("by name")]
    [InlineData("with its object")]
    [InlineData("from inside")]
    [InlineData("by a failure")]
    public void A_stopped_routine_lets_its_nested_bodies_run_their_finally_blocks_inner_first(string how)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("R");
        var runner = obj.AddComponent<Runner>();

        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    // The stop comes from within the running body, and the count check limits it
                    // to one time. Cleanup must still happen afterwards, inner block first, which
                    // gives "stop", "inner", "outer".
                    if (how == "from inside" && runner.Marks.Count == 0) { runner.Marks.Add("stop"); runner.StopAllRoutines(); }
                    // The exception leaves Inner through its own finally, but Outer is suspended
                    // at its yield, so its finally runs only if the runner closes that body too.
                    if (how == "by a failure") throw new InvalidOperationException("routine failure");
                    yield return null;
                }
            }
            finally
            {
                runner.Marks.Add("inner");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                // Holds Inner back until the first frame, so a stop or failure inside it happens
                // during host.Step and not within StartRoutine.
                yield return null;
                yield return Inner();
            }
            finally
            {
                runner.Marks.Add("outer");
            }
        }

        var routine = runner.StartRoutine(Outer(), "outer");
        host.Step(3);
        if (how == "by name") runner.StopRoutine("outer");
        if (how == "with its object") obj.Destroy();
        // Checked without another frame: stopping by name or destroying the object must finish the
        // routine, finally blocks included, before the call returns.
        Assert.True(routine.IsDone);
        Assert.Equal(how == "from inside" ? ["stop", "inner", "outer"] : ["inner", "outer"], runner.Marks);
        // Further frames must add no marks, as each finally block may run just once.
        host.Step(2);
        Assert.Equal(how == "from inside" ? 3 : 2, runner.Marks.Count);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        // Created ahead of the recorder, whose Update must still run although this one throws in
        // the same frame.
        new SceneObject("Bad").AddComponent<Failing>();
        var r = new SceneObject("Good").AddComponent<Recorder>();
        host.Step();
        Assert.Contains("Update", r.Log);
    }

    private sealed class Failing : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Holds an object, a component and a list, the three forms of reference that copying has to
    /// redirect.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? Child;
        public Holder? Other;
        public List<SceneObject> Items = new();
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_keeps_outside_references()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("Outside");
        var template = new SceneObject("T");
        var child = new SceneObject("Child", template);
        var holder = template.AddComponent<Holder>();
        holder.Child = child;
        holder.Other = holder;
        holder.Items.Add(child);
        holder.Items.Add(outside);

        // References to anything within the template, including a component's reference to itself,
        // must lead to the matching part of the copy. The object outside the template is shared by
        // both.
        var copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h);
        Assert.Same(copy.Find("Child"), h.Child);
        Assert.Same(h, h.Other);
        Assert.Same(copy.Find("Child"), h.Items[0]);
        Assert.Same(outside, h.Items[1]);
        // The list itself must be a new one, or adding to the copy's items would change the
        // template's.
        Assert.NotSame(holder.Items, h.Items);
    }

    [Fact]
    public void Single_scene_load_replaces_all_but_kept_objects()
    {
        using var host = new HeadlessHost();
        var kept = new SceneObject("StartUp");
        kept.KeepAcrossLoads();
        var gone = new SceneObject("Old");
        // The callback builds the scene's content when the scene is loaded, so "Field" does not
        // exist yet.
        host.Assets.RegisterScene("Farm", _ => new SceneObject("Field"));
        var handle = host.Assets.LoadSceneAsync("Farm");
        // Loading completes over frames, so the handle's status is read only after stepping.
        host.Step(2);
        Assert.Equal(Tillvale.Platform.Assets.AssetStatus.Succeeded, handle.Status);
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("Farm", host.Scenes.ActiveScene.Name);
        Assert.NotNull(host.Scenes.Find("/Field"));
        Assert.NotNull(host.Scenes.Find("/StartUp"));
    }

    [Fact]
    public void Find_by_path_and_sibling_order()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", root);
        new SceneObject("Leaf", b);
        // B was created second; moving it to the front pushes A to index 1.
        b.SetAsFirstSibling();
        Assert.Equal(["B", "A"], root.Children.Select(c => c.Name));
        Assert.Equal(1, a.SiblingIndex);
        // Find takes a path relative to the object it is called on, while Path starts at the scene
        // root and includes "Root".
        Assert.Equal("/Root/B/Leaf", root.Find("B/Leaf")!.Path);
        Assert.Null(root.Find("A/Leaf"));
    }
}
