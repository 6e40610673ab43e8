using System.Numerics;
using PictureCards.Platform;

namespace PictureCards.Tests.Platform;

public class InputAndAnimationTests
{
    private static HeadlessHost Host(Action<Scene> build) =>
        new HeadlessHost(s => { var scene = new Scene(s); build(scene); return scene; }, new MemoryResourceStore()).Start();

    [Fact]
    public void A_tap_clicks_the_topmost_shown_interactable_button_under_the_pointer()
    {
        var clicks = new List<string>();
        Button lower = null!, upper = null!;
        var host = Host(scene =>
        {
            lower = scene.Root.Add(new Node("lower") { Rect = new RectF(0, 0, 400, 400) }).Add(new Button().OnClick(() => clicks.Add("lower")));
            upper = scene.Root.Add(new Node("upper") { Rect = new RectF(100, 100, 100, 100) }).Add(new Button().OnClick(() => clicks.Add("upper")));
        });
        host.TapAt(new Vector2(150, 150));
        host.TapAt(new Vector2(50, 50));
        upper.Interactable = false;
        host.TapAt(new Vector2(150, 150));
        upper.Node.Hide();
        upper.Interactable = true;
        host.TapAt(new Vector2(150, 150));
        Assert.Equal(new[] { "upper", "lower", "lower", "lower" }, clicks);
    }

    [Theory]
    [InlineData(-300f, 0f, SwipeDirection.Left)]
    [InlineData(300f, 20f, SwipeDirection.Right)]
    [InlineData(10f, -300f, SwipeDirection.Up)]
    [InlineData(0f, 300f, SwipeDirection.Down)]
    public void A_drag_longer_than_the_minimum_is_a_swipe_in_its_main_direction_and_no_click(float dx, float dy, SwipeDirection expected)
    {
        var clicks = 0;
        var host = Host(scene => scene.Root.Add(new Node("b") { Rect = new RectF(0, 0, 1920, 1080) }).Add(new Button().OnClick(() => clicks++)));
        var swipes = new List<SwipeEvent>();
        host.Services.Swipes.Swiped += swipes.Add;
        var start = new Vector2(900, 500);
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, start));
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, start + new Vector2(dx, dy)));
        host.Frame();
        Assert.Equal(expected, Assert.Single(swipes).Direction);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_short_drag_is_no_swipe_and_arrow_keys_are_swipes_and_escape_presses_the_back_control()
    {
        var backs = 0;
        var host = Host(scene =>
        {
            var n = scene.Root.Add(new Node("back") { Rect = new RectF(0, 0, 100, 100), IsBackControl = true });
            n.Add(new Button().OnClick(() => backs++));
        });
        var swipes = new List<SwipeDirection>();
        host.Services.Swipes.Swiped += e => swipes.Add(e.Direction);
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, new Vector2(900, 500)));
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, new Vector2(900 + SwipeDetector.MinDistance - 1, 500)));
        host.Frame();
        host.Key(InputKey.Left);
        host.Key(InputKey.Right);
        host.Key(InputKey.Escape);
        // Keys name the way the reader goes; the swipe is the finger's way, the opposite.
        Assert.Equal(new[] { SwipeDirection.Right, SwipeDirection.Left }, swipes);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_shown_window_that_blocks_swipes_takes_drags_and_arrow_keys_until_it_is_hidden()
    {
        Node window = null!;
        var host = Host(scene => window = scene.Root.Add(new Node("window") { Rect = new RectF(0, 0, 1920, 1080), BlocksSwipes = true }));
        var swipes = new List<SwipeDirection>();
        host.Services.Swipes.Swiped += e => swipes.Add(e.Direction);
        host.Swipe(SwipeDirection.Left);
        host.Key(InputKey.Right);
        Assert.Empty(swipes);
        window.Hide();
        host.Swipe(SwipeDirection.Left);
        host.Key(InputKey.Left);
        Assert.Equal(new[] { SwipeDirection.Left, SwipeDirection.Right }, swipes);
    }

    [Fact]
    public void A_level_control_reports_its_value_with_the_ends_exact()
    {
        Slider slider = null!;
        var host = Host(scene => slider = scene.Root.Add(new Node("s") { Rect = new RectF(100, 100, 800, 60) }).Add(new Slider { Min = -80f, Max = 0f }));
        var values = new List<float>();
        slider.OnValueChanged(values.Add);
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, new Vector2(500, 130)));
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Move, new Vector2(40, 130)));
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Move, new Vector2(2000, 130)));
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, new Vector2(2000, 130)));
        host.Frame();
        Assert.Equal(new[] { -40f, -80f, 0f }, values);
    }

    // A quick drag often has its last move arrive only with the release: the level must end where the finger lifts.
    [Theory]
    [InlineData(500f, 300f, 20f, -80f)]
    [InlineData(300f, 500f, 1900f, 0f)]
    [InlineData(500f, 700f, 500f, -40f)]
    public void A_level_control_drag_ends_at_the_release_position(float downX, float lastMoveX, float upX, float expected)
    {
        Slider slider = null!;
        var host = Host(scene => slider = scene.Root.Add(new Node("s") { Rect = new RectF(100, 100, 800, 60) }).Add(new Slider { Min = -80f, Max = 0f }));
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, new Vector2(downX, 130)));
        host.Frame();
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Move, new Vector2(lastMoveX, 130)));
        host.Frame();
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, new Vector2(upX, 130)));
        host.Frame();
        Assert.Equal(expected, slider.Value);
        // The release ends the drag: a later move with no finger down changes nothing.
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Move, new Vector2(lastMoveX, 130)));
        host.Frame();
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_trigger_plays_its_animation_with_eased_tracks_and_events_at_their_marks()
    {
        var fired = new List<double>();
        Node target = null!;
        Animator animator = null!;
        HeadlessHost host = null!;
        host = Host(scene =>
        {
            var n = scene.Root.Add(new Node("anim") { Rect = new RectF(0, 0, 100, 100) });
            target = n.Add(new Node("child"));
            animator = n.Add(new Animator().With(new AnimationClip
            {
                Name = "Go",
                Duration = 1f,
                Tracks = new[] { new Track(TrackProperty.OffsetX, new[] { new Key(0f, 0f), new Key(1f, 100f, Ease.Linear) }, "child") },
                Events = new[] { AnimationEvent.Call<Animator>(0f, _ => fired.Add(host.Now)), AnimationEvent.Call<Animator>(0.5f, _ => fired.Add(host.Now)) },
            }));
        });
        animator.SetTrigger("Unknown");
        host.Frame();
        Assert.False(animator.IsPlaying);
        animator.SetTrigger("Go");
        host.Frame();
        var started = host.Now;
        Assert.Single(fired);
        host.Advance(0.5);
        Assert.Equal(2, fired.Count);
        Assert.InRange(target.AnimOffset.X, 49f, 51f);
        host.Advance(0.6);
        Assert.Equal(100f, target.AnimOffset.X);
        Assert.False(animator.IsPlaying);
        Assert.InRange(fired[1] - started, 0.49, 0.52);
    }

    [Fact]
    public void An_animator_on_a_hidden_node_waits_and_runs_its_last_trigger_when_shown()
    {
        Node child = null!;
        Animator animator = null!;
        var host = Host(scene =>
        {
            var n = scene.Root.Add(new Node("anim"));
            child = n.Add(new Node("child"));
            animator = n.Add(new Animator()
                .With(new AnimationClip { Name = "A", Duration = 0f, Tracks = new[] { new Track(TrackProperty.Alpha, new[] { new Key(0f, 0.25f) }, "child") } })
                .With(new AnimationClip { Name = "B", Duration = 0f, Tracks = new[] { new Track(TrackProperty.Alpha, new[] { new Key(0f, 0.75f) }, "child") } }));
            n.Hide();
        });
        animator.SetTrigger("A");
        animator.SetTrigger("B");
        host.Frame();
        Assert.Equal(1f, child.AnimAlpha);
        animator.Node.Show();
        host.Frame();
        Assert.Equal(0.75f, child.AnimAlpha);
    }

    [Fact]
    public void One_clip_played_by_several_animators_drives_each_ones_own_nodes()
    {
        var clip = new AnimationClip
        {
            Name = "Go",
            Duration = 1f,
            Tracks = new[]
            {
                new Track(TrackProperty.OffsetX, new[] { new Key(0f, 0f), new Key(1f, 100f, Ease.Linear) }, "a/b"),
                new Track(TrackProperty.Alpha, new[] { new Key(0f, 1f), new Key(1f, 0f, Ease.Linear) }, "a/b"),
                new Track(TrackProperty.Scale, new[] { new Key(0f, 1f), new Key(1f, 2f, Ease.Linear) }),
                new Track(TrackProperty.RotationZ, new[] { new Key(0f, 0f), new Key(1f, 90f, Ease.Linear) }, "missing"),
            },
        };
        var animators = new Animator[3];
        var targets = new Node[3];
        var host = Host(scene =>
        {
            for (var k = 0; k < 3; k++)
            {
                var n = scene.Root.Add(new Node($"card{k}"));
                targets[k] = n.Add(new Node("a")).Add(new Node("b"));
                animators[k] = n.Add(new Animator().With(clip));
            }
        });
        animators[0].SetTrigger("Go");
        host.Frame();
        host.Advance(0.5);
        animators[2].SetTrigger("Go");
        host.Frame();
        host.Advance(0.25);

        Assert.InRange(targets[0].AnimOffset.X, 74f, 79f);
        Assert.InRange(targets[0].AnimAlpha, 0.21f, 0.26f);
        Assert.InRange(animators[0].Node.AnimScale.X, 1.74f, 1.79f);
        Assert.Equal((Vector2.Zero, 1f, Vector2.One), (targets[1].AnimOffset, targets[1].AnimAlpha, animators[1].Node.AnimScale));
        Assert.InRange(targets[2].AnimOffset.X, 24f, 29f);
        Assert.InRange(animators[2].Node.AnimScale.X, 1.24f, 1.29f);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void A_later_animation_or_trigger_of_the_same_name_takes_the_earlier_ones_place_and_an_unknown_trigger_is_said_once()
    {
        Node n = null!;
        Animator animator = null!;
        AnimationClip Set(string name, float alpha) => new() { Name = name, Tracks = new[] { new Track(TrackProperty.Alpha, new[] { new Key(0f, alpha) }) } };
        var host = Host(scene =>
        {
            n = scene.Root.Add(new Node("n"));
            animator = n.Add(new Animator()
                .With(Set("A", 0.1f), "either")
                .With(Set("B", 0.2f))
                .With(Set("A", 0.3f))
                .With(Set("C", 0.4f), "either", "B", "E")
                .With(Set("D", 0.6f), "D", "E")
                // Its own name starts it again.
                .With(Set("B", 0.5f)));
        });
        foreach (var (trigger, alpha) in new[] { ("A", 0.3f), ("either", 0.4f), ("B", 0.5f), ("C", 0.4f), ("D", 0.6f), ("E", 0.6f) })
        {
            animator.SetTrigger("A");
            host.Frame();
            animator.SetTrigger(trigger);
            host.Frame();
            Assert.Equal(alpha, n.AnimAlpha);
        }
        for (var k = 0; k < 3; k++) animator.SetTrigger("Nope");
        animator.SetTrigger("Nor this");
        host.Frame();
        Assert.Equal(0.6f, n.AnimAlpha);
        Assert.Equal(2, host.Log.Lines.Count);
        Assert.Contains("\"Nope\"", host.Log.Lines[0]);
    }
}
