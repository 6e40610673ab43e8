using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Real playback through raylib's audio device. One-shots and plain voices play as aliases of a sound
/// built once per clip (and start offset) from the clip's decoded samples; looping voices (the music) are
/// streams fed in <see cref="Update"/> from a <see cref="ClipLoop"/>, the clip decoded once, off the frame
/// loop, into 16-bit samples read round and round without a gap, so a frame never decodes. Whether a voice counts as
/// playing is the engine's business; this only makes sound. Use on one thread (the frame loop's).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Frames per stream half-buffer: long enough (~0.19 s at 44.1 kHz) that a slow frame never starves the music.</summary>
    public const int StreamFrames = 8192;
    private const int MaxOffsetSoundsPerClip = 8;

    private static int _generations;

    private readonly IAppLog _log;
    private readonly int _generation;
    private readonly List<Voice> _voices = new();
    private readonly List<ClipSounds> _clips = new();
    private readonly short[] _feed = new short[StreamFrames * 2];
    private readonly float[] _fed = new float[StreamFrames * 2];
    private int _next;
    private bool _disposed;

    private sealed class Voice
    {
        public int Id;
        public Sound Alias;            // one-shot / plain voice
        public AudioStream Stream;     // looping voice
        public bool IsStream;
        public ClipLoop? Loop;         // what a stream is fed from
        public ClipSounds? Owner;
        public int OffsetFrame;
    }

    private sealed class ClipSounds
    {
        public required int Generation;
        public readonly List<(int Offset, Sound Sound, long LastUse)> Sounds = new();
    }

    private RaylibAudioDevice(IAppLog log)
    {
        _log = log;
        _generation = Interlocked.Increment(ref _generations);
    }

    /// <summary>Opens the sound output; null (after one log line) when there is no usable sound server. Blocks briefly.</summary>
    public static RaylibAudioDevice? TryOpen(IAppLog log)
    {
        RaylibLog.Attach(log);
        RaylibLog.ClearLast();
        RaylibLog.SilenceAlsa();
        RaylibLog.Muted = true;
        try { RL.InitAudioDevice(); }
        finally { RaylibLog.Muted = false; }
        if (!RL.IsAudioDeviceReady())
        {
            log.Info($"no sound output ({RaylibLog.Last ?? "audio device not ready"}); running silently");
            return null;
        }
        // Larger stream buffers than raylib's default so the music survives a slow frame.
        RL.SetAudioStreamBufferSizeDefault(StreamFrames);
        return new RaylibAudioDevice(log);
    }

    public bool IsReal => true;

    /// <summary>
    /// Tests give this: a looping voice's clip is decoded on the calling thread when it is played, so the
    /// voice has started (or failed, said in the log) by the time Play returns, with no waiting on the decoder.
    /// </summary>
    internal bool OpenLoopsHere { get; set; }

    /// <summary>Voices currently held (playing or not yet cleaned up); for tests.</summary>
    public int LiveVoices => _voices.Count;

    // Voices whose clip is still decoding, or whose loop is being readied: started by Update once it is
    // ready, so that no decode ever holds up start-up or a frame.
    private readonly List<(int Id, VoiceStart Start, LoopOpening? Opening)> _pending = new();

    /// <summary>Starts a voice now; a clip still decoding (off the loop) starts when its decode ends.</summary>
    public int Play(in VoiceStart v)
    {
        var id = ++_next;
        if (_disposed) return id;
        if (v.Loop)
        {
            // The whole clip is decoded off the loop before the stream starts.
            var offset = double.IsFinite(v.Offset) && v.Offset > 0 ? v.Offset : 0;
            if (OpenLoopsHere) StartLoop(id, v, v.Clip.OpenLoop(offset));
            else _pending.Add((id, v, v.Clip.BeginLoop(offset)));
            return id;
        }
        if (!v.Clip.IsDecoded)
        {
            _pending.Add((id, v, null));
            return id;
        }
        return Start(id, v);
    }

    private void StartLoop(int id, in VoiceStart v, ClipLoop? loop)
    {
        if (loop == null) return;
        if (loop.Channels is < 1 or > 2 || loop.SampleRate <= 0) { loop.Dispose(); return; }
        var stream = RL.LoadAudioStream((uint)loop.SampleRate, 16, (uint)loop.Channels);
        if (!RL.IsAudioStreamValid(stream)) { _log.Error($"clip {v.Clip.Name}: no audio stream"); loop.Dispose(); return; }
        var voice = new Voice { Id = id, Stream = stream, IsStream = true, Loop = loop };
        // Fill both halves before starting so the first period is already there.
        Feed(voice);
        Feed(voice);
        RL.SetAudioStreamVolume(stream, SafeGain(v.Gain));
        RL.PlayAudioStream(stream);
        _voices.Add(voice);
    }

    private int Start(int id, in VoiceStart v)
    {
        var audio = v.Clip.Samples;
        if (audio == null || audio.Channels is < 1 or > 2 || audio.SampleRate <= 0 || audio.Samples.Length < audio.Channels) return id;
        var frames = audio.Samples.Length / audio.Channels;
        var offsetFrame = double.IsFinite(v.Offset) && v.Offset > 0 ? (int)Math.Min(frames, v.Offset * audio.SampleRate) : 0;
        var gain = SafeGain(v.Gain);

        if (offsetFrame >= frames) return id;
        var owner = SoundsOf(v.Clip);
        if (!TryBaseSound(owner, audio, offsetFrame, v.Clip.Name, out var baseSound)) return id;
        var alias = RL.LoadSoundAlias(baseSound);
        RL.SetSoundVolume(alias, gain);
        RL.PlaySound(alias);
        _voices.Add(new Voice { Id = id, Alias = alias, Owner = owner, OffsetFrame = offsetFrame });
        return id;
    }

    /// <summary>Silences a voice at once and frees it.</summary>
    public void Stop(int voice)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (id, start, opening) = _pending[i];
            if (id != voice) continue;
            _pending.RemoveAt(i);
            // Superseded before it could start: nothing of it is decoded or converted that no one waits for.
            if (opening != null) opening.Cancel();
            else if (!IsPending(start.Clip)) start.Clip.DropDecodeRequest();
        }
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id != voice) continue;
            Release(_voices[i]);
            _voices.RemoveAt(i);
            // A voice cut off (the next card while a name is spoken) leaves its clip silent as well.
            ReleaseIdleSounds();
            return;
        }
    }

    private bool IsPending(Clip clip)
    {
        foreach (var p in _pending) if (p.Opening == null && ReferenceEquals(p.Start.Clip, clip)) return true;
        return false;
    }

    /// <summary>Changes a voice's gain at once.</summary>
    public void SetGain(int voice, float gain)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Id == voice) _pending[i] = _pending[i] with { Start = _pending[i].Start with { Gain = gain } };
        }
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Id != voice) continue;
            if (v.IsStream) RL.SetAudioStreamVolume(v.Stream, SafeGain(gain));
            else RL.SetSoundVolume(v.Alias, SafeGain(gain));
            return;
        }
    }

    /// <summary>Once per frame: tops up looping streams and frees voices that have finished.</summary>
    public void Update()
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (id, start, opening) = _pending[i];
            if (opening != null ? !opening.IsDone : !start.Clip.IsDecoded) continue;
            _pending.RemoveAt(i);
            if (opening != null) StartLoop(id, start, opening.Loop);
            else Start(id, start);
        }
        var released = false;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.IsStream)
            {
                // At most both halves per call; each call refills whatever half has been played.
                for (var k = 0; k < 2 && RL.IsAudioStreamProcessed(v.Stream); k++) Feed(v);
            }
            else if (!RL.IsSoundPlaying(v.Alias))
            {
                Release(v);
                _voices.RemoveAt(i);
                released = true;
            }
        }
        if (released) ReleaseIdleSounds();
    }

    /// <summary>
    /// Clips whose sounds are kept while silent, so that the current card's title and description (and
    /// the card-change sound) replay at once. Each is held converted to the device's format, a megabyte
    /// or more for a few seconds of speech, so only the current card's are worth keeping.
    /// </summary>
    public const int KeptSilentClips = 3;

    /// <summary>
    /// Bytes of converted sounds held now: raylib keeps each in the device's format (float stereo at the
    /// device's rate), whatever the clip's own format (tests and measurements).
    /// </summary>
    public long HeldSoundBytes
    {
        get
        {
            long n = 0;
            foreach (var c in _clips) foreach (var (_, sound, _) in c.Sounds) n += sound.FrameCount * 2L * sizeof(float);
            return n;
        }
    }

    /// <summary>Bytes of samples the looping voices hold now (tests and measurements).</summary>
    public long HeldLoopBytes
    {
        get
        {
            long n = 0;
            foreach (var v in _voices) n += v.Loop?.HeldBytes ?? 0;
            return n;
        }
    }

    /// <summary>Looping voices still being readied (their clip decoding off the loop); for tests.</summary>
    public int OpeningLoops
    {
        get
        {
            var n = 0;
            foreach (var p in _pending) if (p.Opening != null) n++;
            return n;
        }
    }

    /// <summary>Sounds converted to the device's format so far, and their bytes (measurements).</summary>
    public int SoundsBuilt { get; private set; }
    public long SoundBytesBuilt { get; private set; }

    /// <summary>Clips with sounds held now (for tests).</summary>
    public int HeldClips
    {
        get
        {
            var n = 0;
            foreach (var c in _clips) if (c.Sounds.Count > 0) n++;
            return n;
        }
    }

    /// <summary>
    /// Lets go of the sounds of clips that no voice plays, beyond the few most recently started: every
    /// clip of every category played once would otherwise stay in memory as samples for good.
    /// </summary>
    private void ReleaseIdleSounds()
    {
        while (true)
        {
            var idle = 0;
            ClipSounds? oldest = null;
            long oldestUse = long.MaxValue;
            foreach (var c in _clips)
            {
                if (c.Sounds.Count == 0 || IsPlaying(c)) continue;
                idle++;
                long last = 0;
                foreach (var (_, _, use) in c.Sounds) last = Math.Max(last, use);
                if (last < oldestUse) { oldestUse = last; oldest = c; }
            }
            if (idle <= KeptSilentClips || oldest == null) return;
            foreach (var (_, sound, _) in oldest.Sounds) RL.UnloadSound(sound);
            oldest.Sounds.Clear();
        }
    }

    private bool IsPlaying(ClipSounds owner)
    {
        for (var i = 0; i < _voices.Count; i++) if (ReferenceEquals(_voices[i].Owner, owner)) return true;
        return false;
    }

    /// <summary>One half-buffer of the stream from its loop.</summary>
    private void Feed(Voice v)
    {
        var loop = v.Loop!;
        var n = StreamFrames * loop.Channels;
        loop.Fill(_fed.AsSpan(0, n));
        ToPcm16(_fed.AsSpan(0, n), _feed);
        fixed (short* p = _feed) RL.UpdateAudioStream(v.Stream, p, StreamFrames);
    }

    /// <summary>Samples as the stream takes them: 16-bit, clipped at full scale.</summary>
    public static void ToPcm16(ReadOnlySpan<float> from, Span<short> to) => Pcm16.From(from, to);

    private ClipSounds SoundsOf(Clip clip)
    {
        if (clip.BackendHandle is ClipSounds cs && cs.Generation == _generation) return cs;
        cs = new ClipSounds { Generation = _generation };
        clip.BackendHandle = cs;
        _clips.Add(cs);
        return cs;
    }

    private bool TryBaseSound(ClipSounds owner, DecodedAudio audio, int offsetFrame, string name, out Sound sound)
    {
        var list = owner.Sounds;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Offset != offsetFrame) continue;
            sound = list[i].Sound;
            list[i] = (offsetFrame, sound, _next);
            return true;
        }

        if (list.Count >= MaxOffsetSoundsPerClip) EvictOne(owner);

        var ch = audio.Channels;
        var frames = audio.Samples.Length / ch - offsetFrame;
        fixed (float* p = &audio.Samples[offsetFrame * ch])
        {
            // raylib converts the float samples straight into a buffer of its own (no copy of them is made here).
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)audio.SampleRate, SampleSize = 32, Channels = (uint)ch, Data = p };
            sound = RL.LoadSoundFromWave(wave);
        }
        if (!RL.IsSoundValid(sound))
        {
            _log.Error($"clip {name}: sound not created");
            return false;
        }
        SoundsBuilt++;
        SoundBytesBuilt += sound.FrameCount * 2L * sizeof(float);
        list.Add((offsetFrame, sound, _next));
        return true;
    }

    private void EvictOne(ClipSounds owner)
    {
        // The least recently started sound that no voice is using goes (offset 0 is the common one; it stays).
        var list = owner.Sounds;
        var best = -1;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Offset == 0 || InUse(owner, list[i].Offset)) continue;
            if (best < 0 || list[i].LastUse < list[best].LastUse) best = i;
        }
        if (best < 0) return;
        RL.UnloadSound(list[best].Sound);
        list.RemoveAt(best);
    }

    private bool InUse(ClipSounds owner, int offset)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (ReferenceEquals(_voices[i].Owner, owner) && _voices[i].OffsetFrame == offset) return true;
        }
        return false;
    }

    private static void Release(Voice v)
    {
        if (v.IsStream)
        {
            RL.StopAudioStream(v.Stream);
            RL.UnloadAudioStream(v.Stream);
            // The loop's samples are its own: they go with the voice (their file with them).
            v.Loop?.Dispose();
            v.Loop = null;
        }
        else
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    private static float SafeGain(float g) => float.IsFinite(g) ? Math.Clamp(g, 0f, 4f) : 0f;

    /// <summary>Stops every voice, frees the sounds and closes the sound output.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var p in _pending) p.Opening?.Cancel();
        _pending.Clear();
        foreach (var v in _voices) Release(v);
        _voices.Clear();
        foreach (var c in _clips)
        {
            foreach (var s in c.Sounds) RL.UnloadSound(s.Sound);
            c.Sounds.Clear();
        }
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
