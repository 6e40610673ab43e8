using System.Collections;
using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// A tap on a tile whose pictures have not come yet: the tile shakes, a soft sound says "not now", and a
/// line under the title tells the grown-up why (no connection, still loading, failed this time).
/// </summary>
public sealed class LockedTileHint : Component
{
    public const float NOTE_SECONDS = 4f;
    public const float SOUND_SCALE = 0.35f;
    public const string SoundPath = AppScene.EffectsFolder + "/answer_incorrect.ogg";

    private readonly Managers _m;
    private readonly Node _note;
    private readonly TextView _text;
    private readonly Func<int, Node> _tile;
    private Clip? _sound;
    private bool _soundLoaded;

    public LockedTileHint(Managers m, Node note, Func<int, Node> tile)
    {
        _m = m;
        _note = note;
        _text = note.GetComponent<TextView>()!;
        _tile = tile;
    }

    /// <summary>The grown-up's line for category index c's locked tile, or null when there is nothing to say.</summary>
    public string? Reason(int categoryIndex)
    {
        var bundle = categoryIndex - Constants.LOCAL_CATEGORY_COUNT;
        if (bundle < 0) return null;
        return _m.Catalogue.StateOf(bundle) switch
        {
            BundleState.Failed when !Services.Network.Reachable => "Нет связи: эти картинки загрузятся позже",
            BundleState.Failed => "Эти картинки не загрузились: попробуем снова при следующем запуске",
            BundleState.Applied => null,
            _ when !Services.Network.Reachable => "Нет связи: эти картинки загрузятся позже",
            _ => "Эти картинки ещё загружаются",
        };
    }

    /// <summary>Bound to a locked tile (its button takes no taps until the category is usable).</summary>
    public void Tapped(int categoryIndex)
    {
        _tile(categoryIndex).GetComponent<Animator>()?.SetTrigger(ChildLock.ShakeTrigger);
        if (!_soundLoaded)
        {
            _soundLoaded = true;
            _sound = Services.Resources.LoadClip(SoundPath);
        }
        _m.Audio.SFXAudioSource.PlayOneShot(_sound, SOUND_SCALE);
        if (Reason(categoryIndex) is not { } reason) return;
        _text.Text = reason;
        _note.Show();
        StopAllTasks(); // a new tap keeps the line up for its full time
        StartTask(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(NOTE_SECONDS);
        _note.Hide();
    }
}
