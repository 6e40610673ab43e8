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

    protected override void OnActivate()
    {
        _audioManager = Scene.FindComponent<AudioManager>();
        _screenManager = Scene.FindComponent<ScreenManager>();
        _sfxAudioSource = Scene.FindNode(ScreenManager.SfxSourceNodeName)?.GetComponent<SoundSource>();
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
