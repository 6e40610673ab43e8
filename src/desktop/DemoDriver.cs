using System.Numerics;
using PictureCards.AuthoredScene;
using PictureCards.Platform;

namespace PictureCards.Desktop;

/// <summary>
/// For screenshots and a quick look without a mouse: after the splash it taps its way to a screen, through
/// the same input queue a person's taps go through. "card:N" opens category N and reveals its first card,
/// "finished:N" goes through all of category N's cards with the Right key, "test:N" starts category N's
/// picture test, "settings" opens the settings, "gate" opens the parental gate and "gate-pad" its question.
/// "test-all:N" takes category N's test, always tapping the right picture. "own" opens the own-cards editor; "own-make:FOLDER" makes a card for each picture in the folder (PNG or
/// JPEG, in name order) through the editor, as a grown-up would: drops the picture, drags its square, types
/// the name from names.txt (one a line) and drops the sound file of the same number (WAV, OGG or MP3).
/// </summary>
internal sealed class DemoDriver : Component
{
    private readonly Engine _engine;
    private readonly string _what;
    private readonly int _category;
    private double _next = GameManager.SPLASH_SECONDS + 0.3;
    private int _step;

    private readonly string? _folder;

    public DemoDriver(Engine engine, string what)
    {
        _engine = engine;
        var colon = what.IndexOf(':');
        _what = colon < 0 ? what : what[..colon];
        if (_what == "own-make") _folder = what[(colon + 1)..];
        else _category = colon < 0 ? 0 : int.Parse(what[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture) - 1;
    }

    protected override bool WantsFrames => true;

    protected override void OnFrame()
    {
        if (Services.Clock.Now < _next) return;
        // The loading screen takes taps while bundles come in; wait until the categories are usable.
        if (Scene.Root.Find("loading") is { Shown: true }) return;
        _next = Services.Clock.Now + 0.4;
        var step = _step++;
        switch (_what)
        {
            case "settings" when step == 0: TapNode("settingsButton"); break;
            case "card" when step == 0: TapNode($"categories/tile[{_category}]/button"); break;
            case "card" when step == 1: TapNode($"cardScreen[{_category}]/card[0]/tap"); break;
            case "test" when step == 0: TapNode($"categories/tile[{_category}]/test"); break;
            case "finished" when step == 0: TapNode($"categories/tile[{_category}]/button"); break;
            case "finished" when step < 40 && Scene.FindComponent<ScreenManager>()!.ActiveDescription >= 0:
                _engine.Input.Enqueue(InputEvent.KeyPress(InputKey.Right));
                break;
            case "gate" when step == 0: Scene.FindComponent<GameManager>()!.RateApp(); break;
            case "gate-pad" when step == 0: Scene.FindComponent<GameManager>()!.RateApp(); break;
            case "gate-pad" when step == 1: Scene.FindComponent<ParentalGate>()!.HoldDone(); break;
            case "gate-pad" when step == 2: TapNode("gate/panel/question/pad/key1"); break;
            case "test-all" when step == 0: TapNode($"categories/tile[{_category}]/test"); break;
            case "test-all": AnswerRight(); break;
            case "own" when step == 0: Scene.FindComponent<OwnCardsEditor>()!.Open(); break;
            case "own-make": MakeOwnCards(step); break;
            case "finished" when Scene.Root.Find("rate") is { Shown: true }:
                _engine.Input.Enqueue(InputEvent.KeyPress(InputKey.Escape));
                break;
        }
    }

    /// <summary>Taps the picture of the card asked, once the question has been spoken.</summary>
    private void AnswerRight()
    {
        if (Scene.Root.Find("testFinished") is { Shown: true } || Scene.FindComponent<AudioManager>()!.AudioClipPlaying) return;
        var asked = Scene.FindComponent<TestManager>()!.AskedQuestionNumber;
        var lists = Scene.FindComponent<InitializationManager>()!.Category(_category).SpriteLists;
        if (lists == null || asked >= lists.ListOfLists.Count) return;
        var pictures = lists.ListOfLists[asked].SpriteList;
        for (var i = 0; i < 4; i++)
        {
            var view = Scene.Root.Find($"testScreen/answer[{i}]") is { Shown: true } a && a.ChildCount > 0 && a.Child(0).ChildCount > 0 ? a.Child(0).Child(0).GetComponent<ImageView>() : null;
            if (view?.Sprite != null && pictures.Contains(view.Sprite)) { TapNode($"testScreen/answer[{i}]"); return; }
        }
    }

    private const int StepsPerCard = 9;

    private void MakeOwnCards(int step)
    {
        if (step == 0) { Scene.FindComponent<OwnCardsEditor>()!.Open(); return; }
        var files = Directory.GetFiles(_folder!).Order(StringComparer.Ordinal).ToArray();
        var pictures = files.Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)).ToArray();
        var sounds = files.Where(f => f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)).ToArray();
        var namesFile = Path.Combine(_folder!, "names.txt");
        var names = File.Exists(namesFile) ? File.ReadAllLines(namesFile) : Array.Empty<string>();
        var card = (step - 1) / StepsPerCard;
        if (card >= pictures.Length) return;
        const string form = "ownCards/panel/form";
        switch ((step - 1) % StepsPerCard)
        {
            case 0: TapNode("ownCards/panel/list/add"); break;
            case 1: _engine.Input.Enqueue(InputEvent.Dropped(new[] { pictures[card] })); break;
            case 2:
                // A drag on the picture: the square moves a little towards the photo's left and top.
                if (Scene.Root.Find($"{form}/picture") is { } area && HitTest.WorldRect(area, out var r))
                {
                    _engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, r.Center));
                    for (var k = 1; k <= 6; k++) _engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Move, r.Center + new Vector2(12 * k, 6 * k)));
                    _engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, r.Center + new Vector2(72, 36)));
                }
                break;
            case 3: TapNode($"{form}/name"); break;
            case 4:
                foreach (var rune in (card < names.Length ? names[card] : $"Карточка {card + 1}").EnumerateRunes()) _engine.Input.Enqueue(InputEvent.Typed(rune.Value));
                break;
            case 5: TapNode($"{form}/nameVoice/label"); break;
            case 6: if (card < sounds.Length) _engine.Input.Enqueue(InputEvent.Dropped(new[] { sounds[card] })); break;
            case 7: TapNode($"{form}/nameVoice/keep"); break;
            case 8: TapNode($"{form}/save"); break;
        }
    }

    private void TapNode(string path)
    {
        var node = Scene.Root.Find(path);
        if (node == null || !HitTest.WorldRect(node, out var r)) return;
        _engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, r.Center));
        _engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, r.Center + new Vector2(1, 0)));
    }
}
