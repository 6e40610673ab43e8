using System.Numerics;
using PictureCards.AuthoredScene;
using PictureCards.Platform;

namespace PictureCards.Desktop;

/// <summary>
/// For screenshots and a quick look without a mouse: after the splash it taps its way to a screen, through
/// the same input queue a person's taps go through. "card:N" opens category N and reveals its first card,
/// "finished:N" goes through all of category N's cards with the Right key, "test:N" starts category N's
/// picture test, "settings" opens the settings, "gate" opens the parental gate and "gate-pad" its question,
/// "lock" turns the child lock on (as a grown-up would from the settings, past the gate);
/// "corner:N" answers the gate from the settings' "Для взрослых" and shows page N of the grown-up corner
/// (1 progress, 2 time played, 3 options, 4 credits); "answer:N" takes category N's test, every answer
/// right, and goes back to the categories, where the tile then shows its stars. "own" opens the own-cards
/// editor; "own-make:FOLDER" makes a card for each picture in the folder (PNG or JPEG, in name order)
/// through the editor, as a grown-up would: drops the picture, drags its square, types the name from
/// names.txt (one a line) and drops the sound file of the same number (WAV, OGG or MP3); "own-record"
/// records the name's voice for about three seconds and plays it back.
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
            case "lock" when step == 0: Scene.FindComponent<ChildLock>()!.SetLocked(true); break;
            case "gate" when step == 0: Scene.FindComponent<GameManager>()!.RateApp(); break;
            case "gate-pad" when step == 0: Scene.FindComponent<GameManager>()!.RateApp(); break;
            case "gate-pad" when step == 1: Scene.FindComponent<ParentalGate>()!.HoldDone(); break;
            case "gate-pad" when step == 2: TapNode("gate/panel/question/pad/key1"); break;
            case "own" when step == 0: Scene.FindComponent<OwnCardsEditor>()!.Open(); break;
            case "own-make": MakeOwnCards(step); break;
            case "own-record" when step == 0: Scene.FindComponent<OwnCardsEditor>()!.Open(); break;
            case "own-record" when step == 1: TapNode("ownCards/panel/list/add"); break;
            case "own-record" when step is 2 or 10: TapNode("ownCards/panel/form/nameVoice/record"); break;
            case "answer" when step == 0: TapNode($"categories/tile[{_category}]/test"); break;
            case "answer": AnswerRight(); break;
            case "corner" when step == 0: TapNode("settingsButton"); break;
            case "corner" when step == 1: TapNode("settings/panel/grownUps"); break;
            case "corner" when step == 2: Scene.FindComponent<ParentalGate>()!.HoldDone(); break;
            case "corner" when step == 3:
                foreach (var d in Scene.FindComponent<ParentalGate>()!.Expected.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    TapNode($"gate/panel/question/pad/key{d}");
                break;
            case "corner" when step == 4: TapNode("gate/panel/question/pad/confirm"); break;
            case "corner" when step == 5 && _category > 0: TapNode($"corner/panel/tabs/{PictureCards.AuthoredScene.GrownUpCorner.Tabs[Math.Min(_category, 3)]}"); break;
            case "finished" when Scene.Root.Find("rate") is { Shown: true }:
                _engine.Input.Enqueue(InputEvent.KeyPress(InputKey.Escape));
                break;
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
                // A drag on the picture: the square moves a little towards the photo's right and bottom.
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

    /// <summary>Taps the answer that shows the asked card, once the question's voice has ended; leaves at the end.</summary>
    private void AnswerRight()
    {
        if (Scene.Root.Find("testFinished") is { Shown: true })
        {
            if (Scene.FindComponent<TestManager>()!.CategoryScores[_category] > 0) TapNode("testFinished/toCategories");
            return;
        }
        var screen = Scene.Root.Find("testScreen");
        if (screen is not { Shown: true } || Scene.FindComponent<AudioManager>()!.AudioClipPlaying) return;
        if (screen.Find("answerCorrect") is { Shown: true } || screen.Find("answerIncorrect") is { Shown: true }) return;
        var catalogue = Scene.FindComponent<InitializationManager>()!;
        var q = Scene.FindComponent<TestManager>()!.AskedQuestionNumber;
        IReadOnlyList<Sprite> pictures = _category == 0 ? new[] { catalogue.FirstSprites[q] } : catalogue.CardVariants(_category, q) ?? Array.Empty<Sprite>();
        for (var i = 0; i < 4; i++)
        {
            var view = screen.Find($"answer[{i}]/frame/picture")?.GetComponent<ImageView>();
            if (view != null && pictures.Any(p => ReferenceEquals(p, view.Sprite))) { TapNode($"testScreen/answer[{i}]"); return; }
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
