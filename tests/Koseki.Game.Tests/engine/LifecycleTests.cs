/*
 * Drives a headless host frame by frame to check when components wake, start, update, pause and
 * are destroyed, and how timers, routines, queued posts and scene changes line up with those
 * frames. Many tests add a LifeProbe, step the host and compare its counters, so the exact number
 * of steps matters. The counts rest on 60 frames a second, so 0.5 s is 30 frames. The later
 * classes check the camera's fit and turn, calls scheduled by method name, and which links are
 * handed to the device.
 */
using System.Collections;
using System.Numerics;
using Koseki.Game.Platform;
using GameEngine = Koseki.Game.Platform.Engine;

namespace Koseki.Game.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Gives the copy test two field references and one event handler that point inside the
    /// template, so that each kind of link can be checked after copying.
    /// </summary>
    private sealed class Holder : Component
    {
        public Element? Target;
        public Label? Text;
        public int Clicks;
        public void OnClick() => Clicks++;
    }

    [Fact]
    public void Instantiate_copies_components_and_redirects_inner_references()
    {
        Element template = null!;
        using var host = TestScene.Host(s =>
        {
            var c = s.Canvas("c");
            var hidden = c.Child("templates");
            // Hides the template through its parent and leaves its own active flag alone. A copy
            // placed under the visible root is therefore active at once, as the last assert
            // expects.
            hidden.SetActive(false);
            template = hidden.Child("popup");
            var inner = template.Child("inner");
            var label = inner.AddComponent(new Label("原本", 20));
            var holder = template.AddComponent(new Holder { Target = inner, Text = label });
            var button = template.AddComponent(new Button());
            button.OnClick += holder.OnClick;
        });
        var root = host.Find("c")!;
        var copy = host.Game.Instantiate(template, root);
        var h = copy.GetComponent<Holder>()!;
        Assert.Same(copy.Find("inner"), h.Target);
        Assert.Same(copy.Find("inner")!.GetComponent<Label>(), h.Text);
        // Writing through the copy's reference and then reading the template's label shows that
        // the two labels are separate objects.
        h.Text!.text = "写し";
        Assert.Equal("原本", template.Find("inner")!.GetComponent<Label>()!.text);
        // The handler was subscribed on the template's Holder. Counts of 1 and 0 show that the
        // copied button calls the copied Holder instead.
        copy.GetComponent<Button>()!.Click();
        Assert.Equal(1, h.Clicks);
        Assert.Equal(0, template.GetComponent<Holder>()!.Clicks);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Start_runs_before_first_update_and_delayed_destroy_waits()
    {
        using var host = TestScene.Host(_ => { });
        var e = host.Game.ActiveScene!.Canvas("c").Child("x");
        var probe = e.AddComponent(new LifeProbe());
        // Awake runs inside AddComponent because the element is active. Start waits for the next
        // step, in which the first Update runs too.
        Assert.Equal((1, 0, 0), (probe.Awakes, probe.Starts, probe.Updates));
        host.Step();
        Assert.Equal((1, 1), (probe.Starts, probe.Updates));
        // A delay of 0.5 s is 30 frames: the element is still visible after 29 and gone after the
        // 30th.
        host.Game.Destroy(e, 0.5f);
        host.Step(29);
        Assert.True(host.IsVisible("x"));
        host.Step();
        Assert.False(host.IsVisible("x"));
        Assert.Equal(1, probe.Destroys);
        // 1 + 29 + 1: the probe is still updated in the frame that destroys it, and the extra step
        // below adds nothing.
        Assert.Equal(31, probe.Updates);
        host.Step();
        Assert.Equal(31, probe.Updates);
    }

    [Fact]
    public void Hidden_elements_do_not_update_and_wake_when_shown()
    {
        using var host = TestScene.Host(_ => { });
        var e = host.Game.ActiveScene!.Canvas("c").Child("x");
        // Must come before AddComponent, since on an active element Awake would run at once and
        // the count of 0 would fail.
        e.SetActive(false);
        var probe = e.AddComponent(new LifeProbe());
        host.Step(3);
        Assert.Equal(0, probe.Awakes);
        e.SetActive(true);
        host.Step(2);
        Assert.Equal((1, 1, 2), (probe.Awakes, probe.Starts, probe.Updates));
    }

    [Fact]
    public void Named_invoke_runs_once_on_time_and_can_be_cancelled()
    {
        using var host = TestScene.Host(_ => { });
        var probe = host.Game.ActiveScene!.Canvas("c").AddComponent(new LifeProbe());
        int a = 0, b = 0;
        probe.Invoke("a", () => a++, 1f);
        probe.Invoke("b", () => b++, 1f);
        Assert.True(probe.IsInvoking("a"));
        host.Step(59);
        Assert.Equal(0, a);
        // Cancelled after 59 of the 60 frames, one frame before it is due, while "a" is left to
        // fire in the next step.
        probe.CancelInvoke("b");
        host.Step();
        Assert.Equal((1, 0), (a, b));
        // Three more seconds show that a plain Invoke does not repeat.
        host.StepSeconds(3);
        Assert.Equal((1, 0), (a, b));
        Assert.False(probe.IsInvoking("a"));
    }

    /// <summary>
    /// Each yield tells the engine how long to hold the routine: null for one frame, 0.5 s for 30
    /// frames, then three frames. The log shows how far it has come.
    /// </summary>
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("next frame");
        yield return new WaitForSeconds(0.5f);
        log.Add("half second");
        yield return new WaitForFrames(3);
        log.Add("three frames");
    }

    [Fact]
    public void Routines_wait_frames_and_seconds_and_stop_with_their_component()
    {
        using var host = TestScene.Host(_ => { });
        var probe = host.Game.ActiveScene!.Canvas("c").AddComponent(new LifeProbe());
        var log = new List<string>();
        probe.StartCoroutine(Steps(log));
        // StartCoroutine runs the body up to its first yield straight away, so "begin" is there
        // before any step.
        Assert.Equal(["begin"], log);
        host.Step();
        Assert.Equal("next frame", log[^1]);
        host.Step(29);
        Assert.Equal("next frame", log[^1]);
        host.Step();
        Assert.Equal("half second", log[^1]);
        host.Step(2);
        Assert.Equal(3, log.Count);
        host.Step();
        Assert.Equal("three frames", log[^1]);

        int ticks = 0;
        // The function is called once a frame until it returns true. The limit of 1000 is out of
        // reach here, so only disabling or destroying the component can stop it.
        probe.StartRoutine(() => ++ticks >= 1000);
        host.Step(4);
        probe.Enabled = false;
        host.Step(4);
        Assert.Equal(5, ticks);          // the call itself, then four frames
        // Enabling lets the held routine go on: it ticks once more, from 5 to 6, in the step that
        // carries out the destroy.
        probe.Enabled = true;
        host.Game.Destroy(probe.Element);
        host.Step(4);
        Assert.Equal(6, ticks);          // ran in the frame it was destroyed, then never again
    }

    [Fact]
    public void Main_thread_queue_runs_posts_from_other_threads_at_the_next_frame()
    {
        using var host = TestScene.Host(_ => { });
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            // The list is not thread-safe, but only Post is called from the four threads. The
            // lambdas that add to the list run later, one after another, inside Step.
            for (int k = 0; k < 250; k++) host.Context.MainThread!.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining first makes sure that the full 4 × 250 = 1000 posts are queued before the list
        // is checked and the frame is run.
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(1000, seen.Count);
        Assert.All(seen, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void Scene_load_replaces_the_scene_at_frame_end_and_keeps_persistent_roots()
    {
        LifeProbe? kept = null, dropped = null;
        using var host = TestScene.Host(s =>
        {
            var keep = s.Add(new Element("keeper"));
            kept = keep.AddComponent(new LifeProbe());
            dropped = s.Canvas("first").AddComponent(new LifeProbe());
        });
        host.Scenes.Register("Second", s => s.Canvas("second"));
        // Has to be marked before the step that swaps the scenes, or the keeper would go with the
        // old one.
        GameEngine.DontDestroyOnLoad(kept!.Element);
        host.Game.LoadScene("Second");
        // LoadScene only asks for the change, so the old scene is still visible until the next
        // step ends.
        Assert.True(host.IsVisible("first"));
        host.Step();
        Assert.False(host.IsVisible("first"));
        Assert.True(host.IsVisible("second"));
        Assert.True(host.IsVisible("keeper"));
        Assert.Equal(1, dropped!.Destroys);
        Assert.Equal(0, kept.Destroys);
        int updates = kept.Updates;
        host.Step();
        Assert.Equal(updates + 1, kept.Updates);
        // Two probes existed before the load. Finding the kept one shows that it can still be
        // reached from the new scene.
        Assert.Same(kept, host.FindComponent<LifeProbe>());
    }

    [Fact]
    public void Pause_resume_reach_components_and_shutdown_destroys_and_saves()
    {
        using var host = TestScene.Host(s => s.Canvas("c").AddComponent(new LifeProbe()));
        var probe = host.FindComponent<LifeProbe>()!;
        host.Game.Pause(); host.Game.Pause(); host.Game.Resume();
        // The second Pause comes while already paused and must not reach the components again,
        // hence one of each.
        Assert.Equal((1, 1), (probe.Pauses, probe.Resumes));
        host.Game.Shutdown();
        Assert.Equal(1, probe.Destroys);
        Assert.Equal(1, ((MemoryPreferenceStore)host.Store).SaveCount);
    }

    [Theory]
    [InlineData("Captures/tweetimg.png", true)]
    [InlineData("image.png", true)]
    [InlineData("../outside.png", false)]
    [InlineData("Captures/../../outside.png", false)]
    [InlineData("/tmp/abs.png", false)]
    public void Screen_capture_stays_inside_the_data_folder(string path, bool allowed)
    {
        using var host = TestScene.Host(_ => { });
        // What counts is where the path ends up: "Captures/../../outside.png" starts inside the
        // folder but climbs one level above it. A refused path returns false and leaves no capture
        // on the device.
        Assert.Equal(allowed, GameEngine.CaptureScreen(path));
        Assert.Equal(allowed ? 1 : 0, host.Device.Captures.Count);
        if (allowed) Assert.True(File.Exists(Path.Combine(host.DataDirectory, path)));
    }

    [Fact]
    public void Vibration_shakes_the_drawn_frame_for_its_length()
    {
        using var host = TestScene.Host(_ => { });
        GameEngine.Vibrate(100);
        Assert.Equal([100], host.Device.Vibrations);
        host.Step();
        // The device gets the request at once, while the shake belongs to drawn frames: present
        // after one step and back to zero after eleven.
        Assert.NotEqual(Vector2.Zero, host.Render().Shake);
        host.Step(10);
        Assert.Equal(Vector2.Zero, host.Render().Shake);
    }
}

public class CameraTests
{
    /// <summary>
    /// At a height of 1792 the expected size is 5 × 828 / w, which keeps the visible width the
    /// same: 5 × 828 / 414 = 10. A zero-sized screen gives no ratio to work with.
    /// </summary>
    [Theory]
    [InlineData(828, 1792, 5f)]
    [InlineData(1656, 1792, 2.5f)]     // twice as wide: half the view height
    [InlineData(414, 1792, 10f)]       // narrower: a taller view
    [InlineData(0, 0, 5f)]             // no drawable area yet: left as it is
    public void Camera_fits_the_design_width(float w, float h, float expected)
    {
        var host = new HeadlessHost();
        using var _ = host;
        // Set before the scene loads, so the camera components meet this size from their first
        // frame.
        host.Device.ScreenSize = new Vector2(w, h);
        var name = "Cam";
        host.Scenes.Register(name, s =>
        {
            var cam = s.Add(new Element("Main Camera"));
            cam.AddComponent(new Koseki.Game.GameScreen.camera());
            cam.AddComponent(new Koseki.Game.GameScreen.CameraRotation());
        });
        host.LoadScene(name);
        host.Step(59);
        Assert.Equal(expected, host.Game.ActiveScene!.Camera.OrthographicSize, 4);
        // 5° is a full second's turn, 60 frames, so the load itself counts as one frame besides
        // the 59 steps.
        Assert.Equal(5f, host.Get("Main Camera").Rotation.Y, 3);     // 5° a second about the vertical
    }
}

public class NamedInvokeTests
{
    private sealed class Named : Component
    {
        public int Calls;
        /// <summary>
        /// Private and reached only by its name as a string, so renaming it breaks the test without
        /// a compile error.
        /// </summary>
        private void Later() => Calls++;
    }

    [Fact]
    public void Invoke_by_method_name_and_repeating_calls_until_cancelled()
    {
        using var host = TestScene.Host(s => s.Canvas("c").AddComponent(new Named()));
        var n = host.FindComponent<Named>()!;
        n.Invoke("Later", 0.5f);
        host.StepSeconds(0.5f);
        Assert.Equal(1, n.Calls);
        int ticks = 0;
        n.InvokeRepeating("tick", () => ticks++, 0.1f, 0.25f);
        host.StepSeconds(1.1f);   // 0.1, 0.35, 0.6, 0.85, 1.1
        Assert.Equal(5, ticks);
        // The name given to InvokeRepeating is the key for cancelling, so the two strings must
        // match.
        n.CancelInvoke("tick");
        host.StepSeconds(1f);
        Assert.Equal(5, ticks);
    }
}

public class OpenUrlTests
{
    /// <summary>
    /// The case with a line break has an accepted scheme and is still refused, so the scheme alone
    /// does not decide. A refused link returns false and never reaches the device.
    /// </summary>
    [Theory]
    [InlineData("https://line.me/R/ti/p/example", true)]
    [InlineData("http://example.com/help", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("line://ti/g/example", true)]           // the same rule as the desktop's opener
    [InlineData("https://example.com/\nrm", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    public void Only_web_mail_and_line_links_reach_the_browser(string url, bool opened)
    {
        using var host = TestScene.Host(_ => { });
        Assert.Equal(opened, Koseki.Game.Platform.Engine.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, host.Device.OpenedUrls.Count);
    }
}
