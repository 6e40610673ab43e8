using System.Collections;
using System.Numerics;

namespace PictureCards.Platform;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, Step }

/// <summary>Which property of a node a track drives.</summary>
public enum TrackProperty { Scale, ScaleX, ScaleY, OffsetX, OffsetY, Alpha, RotationY, RotationZ, Shown }

/// <summary>A value at a moment; <see cref="Ease"/> shapes the way from the previous key to this one.</summary>
public readonly record struct Key(float Time, float Value, Ease Ease = Ease.InOutQuad);

/// <summary>A timed track on the animator's node or on a descendant named by a relative path.</summary>
public sealed record Track(TrackProperty Property, Key[] Keys, string? Target = null);

/// <summary>A marked moment of an animation that calls a public operation of a component on the animator's node.</summary>
public sealed class AnimationEvent
{
    private AnimationEvent(float time, Action<Node> fire) { Time = time; Fire = fire; }
    public float Time { get; }
    internal Action<Node> Fire { get; }

    /// <summary>Calls an operation of the first <typeparamref name="T"/> on the node.</summary>
    public static AnimationEvent Call<T>(float time, Action<T> operation) where T : Component =>
        new(time, node => { if (node.GetComponent<T>() is { } c) operation(c); });

    /// <summary>Calls an operation that returns a task; the task runs owned by that component.</summary>
    public static AnimationEvent Task<T>(float time, Func<T, IEnumerator> operation) where T : Component =>
        new(time, node => { if (node.GetComponent<T>() is { } c) c.StartTask(operation(c)); });
}

/// <summary>A named animation: tracks and events over a duration, once or looping.</summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }
    public float Duration { get; init; }
    public bool Loop { get; init; }
    public Track[] Tracks { get; init; } = Array.Empty<Track>();
    public AnimationEvent[] Events { get; init; } = Array.Empty<AnimationEvent>();
}

/// <summary>
/// The animation controller of a node: named triggers start named animations. It advances in the frame's
/// animation phase, only while its node is active; a trigger set meanwhile waits for that phase (the last
/// trigger set wins). Events fire when the animation's time passes their mark, the mark 0 included.
/// </summary>
public sealed class Animator : Component
{
    // A controller holds a handful of animations and triggers, and every card of every screen has one
    // that lives as long as the app: small arrays searched in order cost less than a dictionary each,
    // and the nodes the tracks drive are looked up, once, only when an animation first plays.
    private AnimationClip[] _clips = Array.Empty<AnimationClip>();
    // Only the triggers that start an animation of another name; a trigger with no entry here starts the
    // animation of its own name, if there is one.
    private (string Trigger, string Clip)[] _otherTriggers = Array.Empty<(string, string)>();
    private (string Path, Node? Node)[]? _targets;
    private string? _pendingTrigger;
    private AnimationClip? _current;
    private float _time;

    /// <summary>Animation played when the node first becomes active, if any.</summary>
    public string? DefaultAnimation { get; init; }

    public string? CurrentAnimation => _current?.Name;
    public bool IsPlaying => _current != null;
    public string? LastTrigger { get; private set; }

    /// <summary>Adds an animation, started by a trigger of its own name and by any extra trigger names given.</summary>
    public Animator With(AnimationClip clip, params string[] triggers)
    {
        // A later animation of the same name, or a later trigger of the same name, takes the place of the earlier.
        var at = Array.FindIndex(_clips, c => c.Name == clip.Name);
        if (at >= 0) _clips[at] = clip;
        else _clips = [.. _clips, clip];
        PointTrigger(clip.Name, clip.Name);
        foreach (var t in triggers) PointTrigger(t, clip.Name);
        return this;
    }

    private void PointTrigger(string trigger, string clip)
    {
        var at = OtherTriggerIndex(trigger);
        if (trigger == clip)
        {
            if (at >= 0) _otherTriggers = [.. _otherTriggers[..at], .. _otherTriggers[(at + 1)..]];
        }
        else if (at >= 0) _otherTriggers[at].Clip = clip;
        else _otherTriggers = [.. _otherTriggers, (trigger, clip)];
    }

    private int OtherTriggerIndex(string trigger)
    {
        for (var i = 0; i < _otherTriggers.Length; i++)
        {
            if (_otherTriggers[i].Trigger == trigger) return i;
        }
        return -1;
    }

    /// <summary>The animation the trigger starts, or null when none answers to it.</summary>
    private AnimationClip? ClipOf(string trigger)
    {
        var at = OtherTriggerIndex(trigger);
        var name = at >= 0 ? _otherTriggers[at].Clip : trigger;
        for (var i = 0; i < _clips.Length; i++)
        {
            if (_clips[i].Name == name) return _clips[i];
        }
        return null;
    }

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        if (ClipOf(trigger) != null)
        {
            _pendingTrigger = trigger;
            Node?.Invalidate();
        }
        // A trigger no animation answers to is a typo in the code: said once per name, not every frame.
        else if ((_unknownReported ??= new HashSet<string>(StringComparer.Ordinal)).Add(trigger) && Node?.Scene is { } scene)
            scene.Services.Log.Error($"animator on {Node.Name}: no animation answers to the trigger \"{trigger}\"");
    }

    private HashSet<string>? _unknownReported;

    /// <summary>True while the animator will change something in coming frames.</summary>
    public bool IsBusy => (_current != null || _pendingTrigger != null) && Node.IsActive;

    protected internal override void OnCreate()
    {
        if (DefaultAnimation != null) _pendingTrigger = DefaultAnimation;
    }

    /// <summary>The frame's animation phase for this controller.</summary>
    internal void Advance(float dt)
    {
        if (!Node.IsActive) return;
        if (_pendingTrigger != null)
        {
            _current = ClipOf(_pendingTrigger) ?? throw new KeyNotFoundException($"no animation answers to the trigger {_pendingTrigger}");
            _pendingTrigger = null;
            _time = 0f;
            Apply(_current, 0f);
            FireEvents(_current, -1f, 0f);
            return;
        }
        if (_current == null) return;
        var clip = _current;
        var prev = _time;
        _time += dt;
        if (clip.Loop && clip.Duration > 0 && _time >= clip.Duration)
        {
            FireEvents(clip, prev, clip.Duration);
            _time %= clip.Duration;
            prev = -1f;
        }
        var t = Math.Min(_time, clip.Duration);
        Apply(clip, t);
        FireEvents(clip, prev, t);
        if (!clip.Loop && _time >= clip.Duration && ReferenceEquals(_current, clip)) _current = null;
    }

    private void FireEvents(AnimationClip clip, float after, float upTo)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Time > after && e.Time <= upTo)
            {
                try { e.Fire(Node); }
                catch (Exception ex) { Services.Log.Error($"animation event of {clip.Name} on {Node.Name}: {ex.GetType().Name}: {ex.Message}"); }
                if (!ReferenceEquals(_current, clip)) return; // an event started another animation
            }
        }
    }

    private void Apply(AnimationClip clip, float t)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            var node = TargetOf(track);
            if (node == null) continue;
            var v = Sample(track.Keys, t);
            switch (track.Property)
            {
                case TrackProperty.Scale: node.AnimScale = new Vector2(v, v); break;
                case TrackProperty.ScaleX: node.AnimScale = node.AnimScale with { X = v }; break;
                case TrackProperty.ScaleY: node.AnimScale = node.AnimScale with { Y = v }; break;
                case TrackProperty.OffsetX: node.AnimOffset = node.AnimOffset with { X = v }; break;
                case TrackProperty.OffsetY: node.AnimOffset = node.AnimOffset with { Y = v }; break;
                case TrackProperty.Alpha: node.AnimAlpha = v; break;
                case TrackProperty.RotationY: node.Rotation = node.Rotation with { Y = v }; break;
                case TrackProperty.RotationZ: node.Rotation = node.Rotation with { Z = v }; break;
                case TrackProperty.Shown: node.SetShown(v >= 0.5f); break;
            }
        }
    }

    private Node? TargetOf(Track track)
    {
        var path = track.Target;
        if (path == null) return Node;
        var targets = _targets ?? Array.Empty<(string, Node?)>();
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i].Path == path) return targets[i].Node;
        }
        var n = Node.Find(path);
        _targets = [.. targets, (path, n)];
        return n;
    }

    /// <summary>The track's value at time t: held before the first key and after the last.</summary>
    public static float Sample(Key[] keys, float t)
    {
        if (keys.Length == 0) return 0f;
        if (t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t <= b.Time)
            {
                var a = keys[i - 1];
                var span = b.Time - a.Time;
                var u = span <= 0 ? 1f : (t - a.Time) / span;
                return a.Value + (b.Value - a.Value) * Shape(b.Ease, u);
            }
        }
        return keys[^1].Value;
    }

    private static float Shape(Ease ease, float u) => ease switch
    {
        Ease.Linear => u,
        Ease.InQuad => u * u,
        Ease.OutQuad => 1 - (1 - u) * (1 - u),
        Ease.InOutQuad => u < 0.5f ? 2 * u * u : 1 - MathF.Pow(-2 * u + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(u - 1, 3) + 1.70158f * MathF.Pow(u - 1, 2),
        Ease.Step => u < 1f ? 0f : 1f,
        _ => u,
    };
}
