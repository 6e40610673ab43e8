using System.Collections;
using PictureCards.Platform;

namespace PictureCards;

/// <summary>The operations card animations call at their marked moments: a new picture, and the card's voice-over.</summary>
public sealed class AnimationEventsManager : Component
{
    private readonly Clip? _lastAudioClip;
    private SoundSource? _sfxAudioSource;
    private ScreenManager? _screenManager;
    private AudioManager? _audioManager;

    /// <param name="lastAudioClip">A clip played after the description, or none.</param>
    public AnimationEventsManager(Clip? lastAudioClip = null) => _lastAudioClip = lastAudioClip;

    /// <param name="screens">Changes the card's picture and watches for the end of its voice.</param>
    /// <param name="audio">Speaks the card's description.</param>
    /// <param name="lastAudioClip">A clip played after the description, or none.</param>
    public AnimationEventsManager(ScreenManager screens, AudioManager audio, Clip? lastAudioClip = null) : this(lastAudioClip) => Bind(screens, audio);

    /// <summary>Hands it the components it calls; the scene does so when the managers exist.</summary>
    public void Bind(ScreenManager screens, AudioManager audio)
    {
        _screenManager = screens;
        _audioManager = audio;
        _sfxAudioSource = audio.SFXAudioSource;
    }

    protected override void OnActivate()
    {
        // One added to a scene by hand finds the scene's managers.
        if (_audioManager == null && Scene.FindComponent<AudioManager>() is { } audio && Scene.FindComponent<ScreenManager>() is { } screens) Bind(screens, audio);
    }

    /// <summary>A new picture for the current card now, and another 5.0 s later.</summary>
    public void ShowRandomImage()
    {
        if (_screenManager == null) return;
        _screenManager.ShowRandomImage();
        StartTask(_screenManager.ShowRandomImageWithDelay());
    }

    /// <summary>The card voice-over task: ducks the music, speaks the description, then waits for the end of the voice.</summary>
    public IEnumerator PlayAudioClip()
    {
        if (_audioManager == null || _screenManager == null) yield break;
        _audioManager.DuckMusic();
        if (!_audioManager.EffectsMuted)
        {
            _audioManager.PlayDescriptionAudioClip();
            if (_lastAudioClip != null)
            {
                yield return new WaitSeconds(_sfxAudioSource?.Clip?.Length ?? 0);
                _sfxAudioSource?.PlayOneShot(_lastAudioClip, 1f);
            }
        }
        StartTask(_screenManager.CheckIfAudioSourcePlaying());
    }
}
