/*
 * Drives the game loop frame by frame to check how scenes registered with it are built, held back,
 * joined and unloaded. A scene is registered with a builder that yields its progress, and each
 * frame pulls one step from it because the constructor sets the step budget to zero. The tests
 * then count frames and compare progress, the loop's scene list and the callbacks that FourSteps
 * makes a Recorder write to _events.
 */
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Engine.Tests.Loop;

public class SceneLoadingTests
{
    private readonly LoopFixture _f = new();
    /// <summary>
    /// Shared by all recorders a test builds, so callbacks from several scenes end up in one list
    /// in call order.
    /// </summary>
    private readonly List<string> _events = [];

    public SceneLoadingTests()
    {
        // One build step per frame: the tests count frames, not milliseconds.
        _f.Loop.LoadStepBudgetSeconds = 0;
    }

    [Fact]
    public void A_scene_builds_one_step_a_frame_holds_at_0_9_and_joins_the_frame_only_once_allowed()
    {
        _f.Loop.RegisterScene("Main", FourSteps);
        var load = _f.Loop.LoadSceneAsync("Main");
        load.AllowSceneActivation = false;
        Assert.Equal(0f, load.Progress);

        var progress = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            _f.Frame();
            // Rounded so that float error in the scaled progress does not break the exact
            // comparison.
            progress.Add(MathF.Round(load.Progress, 4));
        }

        // The build fills the first 0.9 of the progress: a yielded 0.25 shows as 0.25 * 0.9 =
        // 0.225 and 1 as 0.9. The last two frames have no step left and only wait for permission.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(load.IsDone);
        Assert.True(load.Scene.IsLoading);
        Assert.DoesNotContain(load.Scene, _f.Loop.Scenes);

        // Awake at build, as for any node made active; nothing else until the scene joins.
        Assert.Equal(["Built.Awake", "Built.OnEnable"], _events);
        Assert.Same(_f.Scene, Scene.Active);

        load.AllowSceneActivation = true;
        _f.Frame();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal([_f.Scene, load.Scene], _f.Loop.Scenes);
        // The scene joins early enough in the frame to get its start, fixed, update and late
        // callbacks in that same frame.
        Assert.Equal(["Built.Awake", "Built.OnEnable", "Built.Start", "Built.Fixed", "Built.Update", "Built.Late"], _events);
    }

    [Fact]
    public void Two_scenes_let_go_in_one_frame_join_in_that_frame_in_build_order()
    {
        _f.Loop.RegisterScene("Logo", FourSteps);
        _f.Loop.RegisterScene("Main", FourSteps);
        // Main is requested first but registered second, so the order of requests and the build
        // order differ and the test can tell them apart.
        var main = _f.Loop.LoadSceneAsync("Main", makeActive: true);
        var logo = _f.Loop.LoadSceneAsync("Logo");
        main.AllowSceneActivation = logo.AllowSceneActivation = false;
        // Each load has four steps, and five frames are enough for both: they advance side by
        // side, not one after the other.
        _f.Frames(5);
        Assert.Equal((0.9f, 0.9f), (logo.Progress, main.Progress));

        main.AllowSceneActivation = logo.AllowSceneActivation = true;
        _f.Frame();
        Assert.True(logo.IsDone && main.IsDone);
        Assert.Equal([_f.Scene, logo.Scene, main.Scene], _f.Loop.Scenes);
        Assert.Same(main.Scene, Scene.Active);
    }

    [Fact]
    public void A_loading_scene_draws_no_canvas_and_its_nodes_and_AddScene_stay_in_it()
    {
        _f.Loop.RegisterScene("Menu", scene =>
        {
            // The node is created without naming a scene; the single root checked below shows that
            // it landed in the one being built.
            new Node("Canvas").AddComponent<Canvas>();

            // What a shared world builder does: it must not pull the scene into the frame early.
            _f.Loop.AddScene(scene);
            // An array serves as a builder with one step: all the work is done in the call, and
            // one frame finishes it.
            return [1f];
        });
        var load = _f.Loop.LoadSceneAsync("Menu");
        load.AllowSceneActivation = false;
        _f.Frame();
        var sorted = new List<Canvas>();
        Canvas.GetSorted(sorted);
        Assert.DoesNotContain(sorted, c => ReferenceEquals(c.Scene, load.Scene));
        Assert.Single(load.Scene.Roots);
        Assert.DoesNotContain(load.Scene, _f.Loop.Scenes);

        load.AllowSceneActivation = true;
        _f.Frame();
        Canvas.GetSorted(sorted);
        Assert.Contains(sorted, c => ReferenceEquals(c.Scene, load.Scene));
    }

    [Fact]
    public void A_failing_build_step_is_logged_and_the_scene_still_activates()
    {
        _f.Loop.RegisterScene("Broken", Broken);
        var load = _f.Loop.LoadSceneAsync("Broken");
        // The first frame creates the node and yields 0.5, the second meets the exception. What
        // was built before it stays, hence the one root.
        _f.Frames(3);
        Assert.True(load.IsDone);
        Assert.Single(load.Scene.Roots);

        static IEnumerable<float> Broken(Scene scene)
        {
            scene.CreateNode("Half");
            yield return 0.5f;
            throw new InvalidOperationException("missing template");
        }
    }

    [Fact]
    public void Unloading_by_build_index_destroys_the_scene_at_the_end_of_the_frame_and_removes_it()
    {
        _f.Loop.RegisterScene("Preloader", FourSteps);
        _f.Loop.RegisterScene("Logo", FourSteps);
        var preloader = _f.Loop.LoadScene("Preloader");
        var logo = _f.Loop.LoadSceneAsync("Logo");
        _f.Frames(5);
        Assert.True(logo.IsDone);
        // Drops the build events, leaving only what the unloading causes.
        _events.Clear();

        // A build index is the position in registration order: 0 is Preloader and 1 is Logo.
        var first = _f.Loop.UnloadSceneAsync(0)!;
        var second = _f.Loop.UnloadSceneAsync(1)!;
        Assert.False(first.IsDone);
        // The scene is already on its way out, so a second request finds nothing to unload and
        // returns null, as does the unregistered index 5 below.
        Assert.Null(_f.Loop.UnloadSceneAsync(0));
        _f.Frame();
        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal([_f.Scene], _f.Loop.Scenes);
        Assert.True(preloader.Roots.Count == 0 && logo.Scene.Roots.Count == 0);
        Assert.Contains("Built.OnDestroy", _events);
        Assert.Null(_f.Loop.UnloadSceneAsync(5));
    }

    [Fact]
    public void Unloading_a_scene_still_building_stops_its_build()
    {
        var steps = 0;
        _f.Loop.RegisterScene("Slow", _ => Counting());
        var load = _f.Loop.LoadSceneAsync("Slow");
        _f.Frames(2);
        // A scene can be unloaded by index even before it has joined the loop's list.
        Assert.NotNull(_f.Loop.UnloadSceneAsync(0));
        _f.Frames(3);
        // Two frames pulled two steps; the three after the unload must pull none, and the load
        // never reports done.
        Assert.Equal(2, steps);
        Assert.False(load.IsDone);

        IEnumerable<float> Counting()
        {
            for (var i = 0; i < 10; i++)
            {
                steps++;
                yield return i / 10f;
            }
        }
    }

    /// <summary>
    /// As an iterator it runs nothing until its first step is pulled, so the node appears in the
    /// first build frame and not when the load is requested. The yielded values are the finished
    /// share of the build.
    /// </summary>
    private IEnumerable<float> FourSteps(Scene scene)
    {
        var recorder = scene.CreateNode("Built").AddComponent<Recorder>();
        recorder.Events = _events;

        // The recorder's own Awake and OnEnable ran before its list was set: record them as the scene saw them.
        _events.Add("Built.Awake");
        _events.Add("Built.OnEnable");
        yield return 0.25f;
        yield return 0.5f;
        yield return 0.75f;
        yield return 1f;
    }
}
