using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// Builds the app's one scene from the content manifest: screens in drawing order, the controls above
/// them, the overlays on top, the two sound sources and the managers' node.
/// </summary>
public static class AppScene
{
    public const string EffectsFolder = "Audio/Effects";
    public const string TestVoiceFolder = "Audio/VoiceOver/Test";
    public const string MusicPath = "Audio/Music/background.ogg";
    /// <summary>The font every text is drawn in, relative to the assets folder.</summary>
    public const string FontPath = "Fonts/Nunito-Bold.ttf";

    /// <param name="clearBundleCache">Empty the bundle cache after each applied bundle, so that every start fetches anew.</param>
    /// <param name="progress">The child's progress store (the desktop opens it in the data folder); none: one in memory, for this run only.</param>
    /// <param name="ownCards">The grown-up's own cards; none given keeps them in memory for this run only.</param>
    public static Platform.Scene Build(AppServices services, ContentManifest manifest, bool clearBundleCache = false, Progress.ProgressStore? progress = null, OwnCardStore? ownCards = null)
    {
        var scene = new Platform.Scene(services);
        var res = services.Resources;
        var m = new Managers();
        var root = scene.Root;

        root.Add(Ui.Node("background", new RectF(0, 0, Canvas.Width, Canvas.Height), new Component[] { new Panel(Theme.Background, 0f) }));
        var splash = root.Add(SplashScreen.Build(manifest, res));

        var selection = new CardSelection();
        // The grown-up's own cards come last, after every category the manifest names.
        var shipped = CatalogueOf(manifest, services.Log);
        var ownEntry = OwnCardsScreen.CategoryEntry(manifest, shipped.Count);
        var catalogue = new Catalogue(shipped.Categories.Append(new Category(new CategoryId(shipped.Count), ownEntry.Name, Array.Empty<(string, string)>()) { FilledAtRunTime = true }));
        var cardScreens = new CardScreen.Built[catalogue.Count];
        for (var c = 0; c < cardScreens.Length; c++) cardScreens[c] = CardScreen.Build(c, c == shipped.Count ? ownEntry : manifest.Category(c), m, selection);
        var test = TestScreen.Build(manifest, m);
        var categories = CategoriesScreen.Build(manifest, res, m, cardScreens.Select(s => s.Screen).ToArray(), test, ownEntry);
        root.Add(categories.Screen);
        foreach (var s in cardScreens) root.Add(s.Screen);
        var finished = root.Add(FinishedScreen.Build(manifest, m));
        root.Add(test.Screen);
        root.Add(test.Finished);

        var prev = root.Add(Overlays.PreviousButton(m));
        var next = root.Add(Overlays.NextButton(m));
        var cursor = root.Add(Overlays.Cursor());
        var settingsButton = root.Add(Overlays.SettingsButton(m));
        var settingsHold = settingsButton.Add(Overlays.SettingsHold(m));
        var lockMark = root.Add(Overlays.ChildLockMark(m));
        var loading = root.Add(Overlays.Loading(manifest, out var bar, out var percent));
        var rate = root.Add(Overlays.Rate(manifest, m));
        var update = root.Add(Overlays.Update(manifest, m));
        var settings = root.Add(Overlays.Settings(manifest, m, out var childLockState));
        var lockWindow = root.Add(Overlays.ChildLockWindow(manifest, m));
        root.Add(GrownUpCorner.Build(manifest, m, catalogue, test, openOwnCards: () => m.OwnCards.Open(), out var corner));
        root.Add(OwnCardsScreen.Build(manifest, m, out var ownSetup)); // above the corner it opens from
        root.Add(GateOverlay.Build(manifest, () => m.Gate, out var gate)); // above every window that leads out

        var sfx = new SoundSource(MixerGroups.Effects);
        root.Add(Ui.Node(SfxSourceNodeName, default, new Component[] { sfx }));
        var music = new SoundSource(MixerGroups.Music) { Loop = true, PlayOnStart = true, Clip = res.LoadClip(MusicPath) };
        root.Add(Ui.Node("Music", default, new Component[] { music }));

        var testVoices = res.LoadClips(TestVoiceFolder);
        var audio = new AudioManager(new AudioSetup
        {
            Catalogue = catalogue,
            Selection = selection,
            SfxAudioSource = sfx,
            BackgroundMusicAudioSource = music,
            NewCardAudioClip = res.LoadClip($"{EffectsFolder}/new_card.ogg"),
            AnswerCorrectAudioClip = res.LoadClip($"{EffectsFolder}/answer_correct.ogg"),
            AnswerIncorrectAudioClip = res.LoadClip($"{EffectsFolder}/answer_incorrect.ogg"),
            EndOfTestAudioClip = res.LoadClip($"{EffectsFolder}/end_of_test.ogg"),
            QuestionAudioClip = res.LoadClip($"{TestVoiceFolder}/question.ogg"),
            FiveStarsAudioClip = res.LoadClip($"{TestVoiceFolder}/five_stars.ogg"),
            LessThanFourStarsAudioClip = res.LoadClip($"{TestVoiceFolder}/less_than_four.ogg"),
            CorrectAnswerAudioClips = Pool(testVoices, "praise_"),
            IncorrectAnswerAudioClips = Pool(testVoices, "tryagain_"),
            FourStarsAudioClips = Pool(testVoices, "four_stars_"),
        });
        var init = new InitializationManager(catalogue, cardScreens.Select(s => s.Content).ToList(), loading, bar, percent, clearBundleCache);
        var screens = new ScreenManager(new ScreenSetup
        {
            Selection = selection,
            Audio = audio,
            Catalogue = init,
            ListsOfDescriptions = new DescriptionLists { DescriptionList = cardScreens.Select(s => s.Cards).ToList() },
            CategoriesList = cardScreens.Select(s => s.Screen).ToList(),
            DescriptionLists = cardScreens.Select(s => s.Screen).ToList(),
            DescriptionsFinishedScreen = finished,
            Splash = splash,
            Categories = categories.Screen,
            DescriptionCursor = cursor,
            SettingsScreen = settings,
            DownloadScreen = update,
            PreviousDescriptionButton = prev,
            NextDescriptionButton = next,
        });
        var rating = new RatingPrompt(rate);
        var parentalGate = new ParentalGate(gate);

        // Each component gets its peers here, when it is built; the node order is the order of their hooks.
        var managers = new Node("Managers");
        m.Game = managers.Add(new GameManager(services.Mixer, settingsButton, screens, audio, rating, parentalGate));
        m.Screens = managers.Add(screens);
        m.Audio = managers.Add(audio);
        m.Catalogue = managers.Add(init);
        m.Test = managers.Add(new TestManager(catalogue, audio, selection, test.Setup,
            shownPicture: (c, i) => init.CardPicture(c, i), makeCurrent: c => m.Screens.SetActiveDescriptionList(c)));
        m.Rating = managers.Add(rating);
        // The own cards' tile follows its cards (OwnTile), not a bundle.
        var bundleTiles = shipped.Count - Constants.LOCAL_CATEGORY_COUNT;
        m.Availability = managers.Add(new CategoryAvailability(catalogue, categories.CategoryButtons.Skip(Constants.LOCAL_CATEGORY_COUNT).Take(bundleTiles),
            categories.TestButtons.Skip(Constants.LOCAL_CATEGORY_COUNT).Take(bundleTiles)));
        m.Analytics = managers.Add(new AnalyticsManager());
        m.Gate = managers.Add(parentalGate);
        m.Lock = managers.Add(new ChildLock(new ChildLockSetup(lockMark, lockWindow, childLockState, settingsButton.GetComponent<Button>()!, settingsHold), parentalGate));
        var ownStore = ownCards ?? new OwnCardStore(null, services.Log);
        var own = managers.Add(new OwnCategory(ownStore, catalogue[shipped.Count], cardScreens[shipped.Count].Content, cardScreens[shipped.Count].Cards));
        managers.Add(new OwnTile(own, categories, shipped.Count));
        m.OwnCards = managers.Add(new OwnCardsEditor(own, ownSetup, m));
        var keys = new ProgressKeys(catalogue, (c, i) => manifest.Category(c).Cards is var k && i >= 0 && i < k.Count ? k[i].Id : null);
        // The own cards keep their progress under their own ids, so a card moved or deleted takes its own with it.
        keys.SetCategory(shipped.Count, "own", i => i >= 0 && i < ownStore.Cards.Count ? ownStore.Cards[i].Id : null);
        m.Progress = managers.Add(new ProgressKeeper(progress ?? Progress.ProgressStore.Inline(null, services.Log), keys, selection, m.Test, ownsStore: progress == null));
        m.Corner = corner;
        root.Add(managers);

        // The components talk one way; what flows back up is an event the scene connects here.
        m.Test.TestFinished += finishedScreen => m.Screens.OpenNewScreen(finishedScreen);
        m.Screens.CategoryFinished += m.Rating.OpenRateWindow;
        catalogue.EveryCategoryAvailable += () => services.Settings.SetInt(SettingsKeys.ShowRating, 0);
        foreach (var card in cardScreens.SelectMany(c => c.Cards.Nodes)) card.GetComponent<AnimationEventsManager>()?.Bind(m.Screens, audio);
        return scene;
    }

    /// <summary>The node of the effects source (the one every voice and effect plays on).</summary>
    public const string SfxSourceNodeName = ScreenManager.SfxSourceNodeName;

    /// <summary>
    /// The catalogue the manifest names: at least the shipped categories, one more for each number beyond
    /// them (up to the limit; a number past it is left out with one log line).
    /// </summary>
    public static Catalogue CatalogueOf(ContentManifest manifest, IAppLog log)
    {
        var highest = 0;
        foreach (var entry in manifest.Categories)
        {
            if (entry.Number > CatalogueConstants.MAX_CATEGORIES) log.Error($"content manifest: category {entry.Number} is past the last of {CatalogueConstants.MAX_CATEGORIES} and is left out");
            else highest = Math.Max(highest, entry.Number);
        }
        var count = Catalogue.CountFor(highest);
        return new Catalogue(Enumerable.Range(0, count).Select(c =>
        {
            var entry = manifest.Category(c);
            return new Category(new CategoryId(c), entry.Name, entry.Cards.Select(k => (k.Name, k.Description)));
        }));
    }

    /// <summary>The clips of a pool: the readable clips whose names start with the prefix, in file-name order.</summary>
    private static List<Clip> Pool(Clip?[] clips, string prefix)
    {
        var pool = new List<Clip>();
        foreach (var clip in clips)
        {
            if (clip != null && clip.Name.StartsWith(prefix, StringComparison.Ordinal)) pool.Add(clip);
        }
        return pool;
    }
}
