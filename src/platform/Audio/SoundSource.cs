namespace PictureCards.Platform;

/// <summary>What the audio device is asked to play.</summary>
public readonly record struct VoiceStart(Clip Clip, double Offset, float Gain, bool Loop, bool OneShot, string? Group);

/// <summary>The backend that makes sound: real playback in the window, a recorder in tests.</summary>
public interface IAudioDevice
{
    /// <summary>True when sound really comes out; false on a machine with no sound server.</summary>
    bool IsReal { get; }
    /// <summary>Starts a voice and returns its id.</summary>
    int Play(in VoiceStart voice);
    void Stop(int voice);
    void SetGain(int voice, float gain);
    /// <summary>Called once per frame from the loop (streams, clean-up).</summary>
    void Update();
}

/// <summary>
/// A sound source on a node: a volume factor (0 to 1), a current clip and a start time. Plays its
/// current clip, plays one-shots with a volume scale, stops everything, and reports whether anything
/// is playing. Playing is judged from the frame clock and each clip's real length, so it means the same
/// on every device, also when no sound can come out.
/// </summary>
public sealed class SoundSource : Component
{
    private struct Voice
    {
        public int Id;
        public double EndsAt;
        public float Scale;
        public bool Current;
    }

    // A voice counts as ended when the clock is within this of its end, so a fixed frame step that adds
    // up to the end in binary floating point sees it end in that frame (as timed waits do).
    private const double Epsilon = 1e-6;

    private readonly List<Voice> _voices = new(8);
    private float _volume = 1f;
    private int _mixerVersion = -1;

    public SoundSource(string? group = null) => Group = group;

    /// <summary>The mixer group whose level applies to this source.</summary>
    public string? Group { get; }

    /// <summary>Loops the current clip (the music).</summary>
    public bool Loop { get; init; }

    /// <summary>Starts the current clip in the after-creation step.</summary>
    public bool PlayOnStart { get; init; }

    public Clip? Clip { get; set; }

    /// <summary>Where the next <see cref="Play"/> starts, in seconds into the clip.</summary>
    public double Time { get; set; }

    /// <summary>Volume factor from 0 to 1; every voice's gain is this times its scale times the group's level.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            ApplyGains();
        }
    }

    private IAudioDevice Device => Services.Audio;
    private double Now => Services.Clock.Now;

    /// <summary>True while the current clip or any one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var now = Now;
            for (var i = 0; i < _voices.Count; i++)
            {
                if (Sounding(_voices[i], now)) return true;
            }
            return false;
        }
    }

    /// <summary>Number of voices sounding now (the current clip and one-shots).</summary>
    public int VoiceCount
    {
        get
        {
            var n = 0;
            var now = Now;
            for (var i = 0; i < _voices.Count; i++) if (Sounding(_voices[i], now)) n++;
            return n;
        }
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override bool WantsFrames => true;

    protected internal override void OnFrame()
    {
        if (_mixerVersion != Services.Mixer.Version) ApplyGains();
        // Forget voices that have ended; the device lets them go by itself.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (!Sounding(_voices[i], Now)) _voices.RemoveAt(i);
        }
    }

    /// <summary>Plays the current clip from <see cref="Time"/>; ends the previous current clip only.</summary>
    public void Play()
    {
        StopCurrent();
        var clip = Clip;
        if (clip == null) return;
        var offset = Math.Max(0, Time);
        if (!Loop && offset >= clip.Length) return; // starting past the end sounds nothing
        if (Loop && clip.Length > 0) offset %= clip.Length;
        var id = Device.Play(new VoiceStart(clip, offset, GainFor(1f), Loop, false, Group));
        _voices.Add(new Voice { Id = id, EndsAt = Loop ? double.PositiveInfinity : Now + clip.Length - offset, Scale = 1f, Current = true });
    }

    /// <summary>Plays a clip from its start on top of whatever sounds; <paramref name="volumeScale"/> multiplies the volume.</summary>
    public void PlayOneShot(Clip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var id = Device.Play(new VoiceStart(clip, 0, GainFor(volumeScale), false, true, Group));
        _voices.Add(new Voice { Id = id, EndsAt = Now + clip.Length, Scale = volumeScale, Current = false });
    }

    /// <summary>Ends the current clip and every one-shot.</summary>
    public void Stop()
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (Sounding(_voices[i], Now)) Device.Stop(_voices[i].Id);
        }
        _voices.Clear();
    }

    private void StopCurrent()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (!_voices[i].Current) continue;
            if (Sounding(_voices[i], Now)) Device.Stop(_voices[i].Id);
            _voices.RemoveAt(i);
        }
    }

    /// <summary>The one rule for whether a voice still sounds at a moment.</summary>
    private static bool Sounding(in Voice v, double now) => v.EndsAt > now + Epsilon;

    private float GainFor(float scale) => _volume * scale * Services.Mixer.GroupGain(Group);

    private void ApplyGains()
    {
        _mixerVersion = Services.Mixer.Version;
        if (Node?.Scene == null) return;
        for (var i = 0; i < _voices.Count; i++)
        {
            if (Sounding(_voices[i], Now)) Device.SetGain(_voices[i].Id, GainFor(_voices[i].Scale));
        }
    }
}
