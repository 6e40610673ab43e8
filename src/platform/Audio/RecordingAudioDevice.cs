namespace PictureCards.Platform;

/// <summary>One thing the device was asked to do, stamped with the frame clock.</summary>
public sealed record AudioEvent(double Time, string Kind, int Voice, string? Clip, double Offset, float Gain, bool OneShot, string? Group);

/// <summary>
/// An audio device that makes no sound and records what it was asked to play: the headless backend,
/// and the fallback of the window when no sound server is there.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly IClock _clock;
    private readonly bool _record;
    private int _next;

    public RecordingAudioDevice(IClock clock, bool record = true) { _clock = clock; _record = record; }

    public bool IsReal => false;
    public List<AudioEvent> Events { get; } = new();

    /// <summary>Last gain set per voice.</summary>
    public Dictionary<int, float> Gains { get; } = new();

    public int Play(in VoiceStart v)
    {
        var id = ++_next;
        if (_record)
        {
            Events.Add(new AudioEvent(_clock.Now, "play", id, v.Clip.Name, v.Offset, v.Gain, v.OneShot, v.Group));
            Gains[id] = v.Gain;
        }
        return id;
    }

    public void Stop(int voice)
    {
        if (_record) Events.Add(new AudioEvent(_clock.Now, "stop", voice, null, 0, 0, false, null));
    }

    public void SetGain(int voice, float gain)
    {
        if (_record) Gains[voice] = gain;
    }

    public void Update() { }
}
