/*
 * Checks how scenes are loaded, replaced, added and unloaded, and which objects survive. The
 * constructor registers three scenes that each build one root object with a Marker, and the
 * Marker's Awake records the scene and object name. That list shows whether a scene's content has
 * been built and where it was placed. Asynchronous operations move on as the engine steps, so the
 * tests can look at the states in between.
 */
using Pebblewick.Platform;

namespace Pebblewick.Tests.Runtime;

public class SceneLoadingTests
{
    private sealed class Marker : Component
    {
        public static readonly List<string> woke = new();
        protected override void Awake() => woke.Add(sceneObject.scene!.name + "/" + name);
    }

    public SceneLoadingTests()
    {
        Engine.Boot(new ManualClock());
        Marker.woke.Clear();
        foreach (var n in new[] { "Splash", "World", "UI" })
            SceneManager.Register(n, _ => new SceneObject(n + "Root").AddComponent<Marker>());
    }

    [Fact]
    public void Additive_load_waits_at_point_nine_until_activation_is_allowed()
    {
        SceneManager.LoadScene("Splash");
        var op = SceneManager.LoadSceneAsync("World", LoadSceneMode.Additive);
        // Set before the first frame, so the load cannot activate before the test has looked at
        // it.
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        for (int i = 0; i < 5; i++) Engine.Step(0.016f);
        // However many frames pass, the load stays at 0.9 and World's root has not been built, as
        // the list below shows.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal(new[] { "Splash/SplashRoot" }, Marker.woke);

        bool completed = false;
        // Attached while the load is still held back, so the handler is in place before completion
        // can be raised.
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        Engine.Step(0.016f);
        Assert.True(op.isDone && completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal(new[] { "Splash/SplashRoot", "World/WorldRoot" }, Marker.woke);
        Assert.Equal(2, SceneManager.sceneCount);
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_objects_marked_to_survive()
    {
        SceneManager.LoadScene("Splash");
        var keeper = new SceneObject("Overlay");
        // This moves the object from Splash to the persistent scene, which is why the single load
        // below does not destroy it along with SplashRoot.
        SceneObject.DontDestroyOnLoad(keeper);
        var splashRoot = SceneObject.FindGlobal("SplashRoot")!;

        // With no mode given the load is a single one: it replaces Splash and makes World the
        // active scene.
        SceneManager.LoadSceneAsync("World");
        Engine.RunFrames(3);
        Assert.True(splashRoot.isDestroyed);
        Assert.False(keeper.isDestroyed);
        Assert.Same(SceneManager.persistentScene, keeper.scene);
        Assert.Equal("World", SceneManager.activeScene!.name);
    }

    [Fact]
    public void Unload_reports_completion_and_destroys_the_scene()
    {
        SceneManager.LoadScene("World");
        SceneManager.LoadScene("UI", LoadSceneMode.Additive);
        var ui = SceneObject.FindGlobal("UIRoot")!;
        bool done = false;
        // The unload finishes in the next frame, which leaves time to attach the handler to the
        // returned operation.
        SceneManager.UnloadSceneAsync("UI")!.completed += _ => done = true;
        Assert.False(done);
        Engine.Step(0.016f);
        Assert.True(done);
        Assert.True(ui.isDestroyed);
        // A scene that is no longer loaded gives null instead of an operation, so callers must
        // check before they attach a handler.
        Assert.Null(SceneManager.UnloadSceneAsync("UI"));
    }

    [Fact]
    public void A_routine_steps_once_per_frame_and_waits_on_operations()
    {
        var steps = new List<string>();
        System.Collections.IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAsync("World", LoadSceneMode.Additive);
            op.allowSceneActivation = false;
            // Two looks find the progress below 0.9 and log "wait"; the third leaves the loop.
            while (op.progress < 0.9f) { steps.Add("wait"); yield return null; }
            // Needed before the yield below: while activation is held back the operation never
            // completes, and the routine would wait for ever.
            op.allowSceneActivation = true;
            yield return op;
            steps.Add("done");
        }
        Routines.Start(Load());
        Engine.RunFrames(4);
        Assert.Equal(new[] { "wait", "wait", "done" }, steps);
    }
}
