using System.Collections;
using System.Globalization;
using PictureCards.Platform;

namespace PictureCards;

/// <summary>Start-up (the splash task), the listener's volume levels, the update check and the store link.</summary>
public sealed class GameManager : Component
{
    public const float SPLASH_SECONDS = 4.0f;

    private readonly Mixer _audioMixer;
    private readonly Node _settingsButton;
    private readonly ScreenManager _screenManager;
    private readonly AudioManager _audioManager;
    private readonly RatingPrompt _ratingPrompt;
    private readonly ParentalGate _parentalGate;

    public GameManager(Mixer audioMixer, Node settingsButton, ScreenManager screens, AudioManager audio, RatingPrompt rating, ParentalGate gate)
    {
        _audioMixer = audioMixer;
        _settingsButton = settingsButton;
        _screenManager = screens;
        _audioManager = audio;
        _ratingPrompt = rating;
        _parentalGate = gate;
    }

    public Mixer MainMixer => _audioMixer;

    protected override void OnStart()
    {
        StartTask(RotateScreen());
    }

    /// <summary>The splash task: after the splash, everything from the turn to landscape to the rate offer runs in one frame.</summary>
    private IEnumerator RotateScreen()
    {
        yield return new WaitSeconds(SPLASH_SECONDS);
        Services.Display.Orientation = ScreenOrientation.LandscapeLeft;
        _screenManager.OpenCategoriesScreen();
        _settingsButton.Show();
        CheckVersion();
        if (Services.Settings.GetInt(SettingsKeys.ShowRatingOnStart) == 1) _ratingPrompt.OpenRateWindow();
    }

    /// <summary>Opens the update screen when a published version number differs from the installed version.</summary>
    private void CheckVersion()
    {
        var remote = Services.Remote;
        remote.Refresh();
        var installed = Services.App.Version;
        var published = remote.GetFloat(RemoteKeys.BuildVersion);
        if (string.Equals(installed, VersionText(published), StringComparison.Ordinal)) return;
        if (published == 0f) return;
        _screenManager.OpenDownloadScreen();
    }

    /// <summary>The music level control, in decibels.</summary>
    public void SetBackgroundMusicVolume(float volume) => SetLevel(MixerParameters.BackgroundMusicVolume, volume);


    private void SetLevel(string parameter, float volume)
    {
        if (!_audioMixer.SetFloat(parameter, volume) && !float.IsNaN(volume)) UnknownParameters.Report(Services.Log, parameter);
    }

    /// <summary>The effects level control, in decibels; its floor (-80) silences the effects source at once.</summary>
    public void SetSFXVolume(float volume)
    {
        SetLevel(MixerParameters.SFXVolume, volume);
        if (volume == Mixer.SilenceDb) _audioManager.SFXAudioSource.Stop();
    }

    /// <summary>
    /// A published version number as text: seven significant digits, no trailing zeros, and always a point,
    /// whatever the user's culture, so that 1.5 reads "1.5" on a Russian desktop too and can equal the
    /// installed version text.
    /// </summary>
    public static string VersionText(float version) => version.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Opens the app's store page, once a grown-up has answered the parental gate; <paramref name="onOpened"/>
    /// runs right after the page was handed to the system. A wrong answer opens nothing.
    /// </summary>
    public void RateApp(Action? onOpened = null) => _parentalGate.Ask(() =>
    {
        Services.Urls.Open(Constants.STORE_LINK);
        onOpened?.Invoke();
    });
}
