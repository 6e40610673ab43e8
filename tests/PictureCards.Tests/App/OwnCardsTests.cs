/*
 * Drives the own-cards editor through taps, drops, drags and typing, and checks what reaches the
 * store, the category tile, the card screen and the test. Open boots the app on a temporary folder
 * with the editor showing, and MakeCard fills in and saves one form, starting and ending on the
 * list so that calls can follow one another. A restart is a second boot on the same folder, so
 * what it finds came from disk. Nodes are looked up by path, which ties these tests to the scene's
 * names. The plainer tests call the picture import directly, and a scripted microphone stands in
 * for real recording.
 */
using System.Numerics;
using PictureCards.Platform;
using PictureCards.Tests.PictureTest;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>
/// The grown-up's own cards, made headless through the editor from real files (a PNG, a JPEG turned by
/// its EXIF tag, a WAV, an OGG, an MP3): they show, speak and are tested like any category, they survive
/// a restart, and a broken or hostile file costs only its own card.
/// </summary>
public class OwnCardsTests
{
    /// <summary>
    /// Tiles count from 0, so this is both the own tile's index and the number of shipped tiles
    /// before it; the grid test uses it as a range.
    /// </summary>
    private const int Own = 15; // after the fifteen shipped categories
    private static string FixtureFile(string name) => Path.Combine(Paths.Root, "tests", "PictureCards.Tests", "Fixtures", "OwnCards", name);
    private static string OggFixture => Path.Combine(Paths.Assets, "Audio", "VoiceOver", "1stCategory_Titles_Russian", "03.ogg");

    /// <summary>A landscape picture, left part red, right part blue, a green stripe in the middle column.</summary>
    private static byte[] Png(int w = 640, int h = 480)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // At 640 wide, columns 0 to 309 are red, 310 to 330 green and 331 to 639 blue. The
                // place of a crop can thus be read from the colour of one pixel.
                var (r, g, b) = x < w / 2 - 10 ? (220, 20, 20) : x > w / 2 + 10 ? (20, 20, 220) : (20, 200, 20);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)r, (byte)g, (byte)b, (byte)255);
            }
        return PngEncoder.Encode(new DecodedImage(w, h, px));
    }

    /// <summary>Silence, a quiet tone, silence: a voice as a microphone across the room gives it.</summary>
    private static byte[] QuietWav(double lead = 1.0, double tone = 0.6, double tail = 1.0, double amplitude = 0.03, int rate = 16000)
    {
        var total = (int)((lead + tone + tail) * rate);
        var s = new float[total];
        // With the defaults the tone runs from sample 16000 to about 25600 out of some 41600; the
        // rest stays exactly zero. Its peak of 0.03 is far below full scale, so levelling has work
        // to do.
        for (var i = (int)(lead * rate); i < (int)((lead + tone) * rate); i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * 300 * i / rate));
        return VoiceImport.Wav(new DecodedAudio(rate, 1, s));
    }

    private static AppHarness Open(string folder)
    {
        var app = AppHarness.Boot(ownCards: folder).PastSplash();
        // Opens the editor directly and so skips the parental gate, which the grown-up corner test
        // goes through.
        app.OwnCards.Open();
        app.Frame();
        return app;
    }

    /// <summary>Makes a card through the form as a grown-up would: drop the picture, type the name, take the voices.</summary>
    private static void MakeCard(AppHarness app, string name, string picture, string? nameVoice, string? descriptionVoice, string description = "")
    {
        var dir = Path.GetDirectoryName(picture)!;
        // The list page must be showing, as its add button is what starts a new form.
        app.Tap("ownCards/panel/list/add");
        app.Drop(picture);
        // Checked straight after the drop, so a refused picture fails here with the editor's own
        // message and not later at the save.
        Assert.True(app.Node("ownCards/panel/form/picture/image").GetComponent<ImageView>()!.Sprite != null, app.OwnCards.Message);
        // The tap gives the field the typing; without it the letters have nowhere to go.
        app.Tap("ownCards/panel/form/name");
        app.Type(name);
        if (description.Length > 0)
        {
            app.Tap("ownCards/panel/form/description");
            app.Type(description);
        }
        if (nameVoice != null)
        {
            app.Tap("ownCards/panel/form/nameVoice/label"); // the row takes the dropped sound
            app.Drop(nameVoice);
            // The keep button appears once the sound has been taken as a draft. The draft becomes
            // the card's voice with the tap below, not with the drop.
            Assert.True(app.Node("ownCards/panel/form/nameVoice/keep").Shown, app.OwnCards.Message + string.Join("\n", app.Log.Lines.TakeLast(3)));
            app.Tap("ownCards/panel/form/nameVoice/keep");
        }
        if (descriptionVoice != null)
        {
            // Moves the drop target from the name's row to this one.
            app.Tap("ownCards/panel/form/descriptionVoice/label");
            app.Drop(descriptionVoice);
            Assert.True(app.Node("ownCards/panel/form/descriptionVoice/keep").Shown, app.OwnCards.Message + string.Join("\n", app.Log.Lines.TakeLast(3)));
            app.Tap("ownCards/panel/form/descriptionVoice/keep");
        }
        app.Tap("ownCards/panel/form/save");
        // A save that is turned down leaves the form open, so the list being back is the sign that
        // the card was accepted.
        Assert.True(app.Node("ownCards/panel/list").Shown, "the form stayed open: " + app.OwnCards.Message);
    }

    [Fact]
    public void Cards_made_from_files_show_speak_are_tested_and_come_back_after_a_restart()
    {
        using var data = new TempFolder("pc-own");
        using var files = new TempFolder("pc-own-files");
        var png = Path.Combine(files.Path, "кот.png");
        File.WriteAllBytes(png, Png());
        var wav = Path.Combine(files.Path, "name.wav");
        File.WriteAllBytes(wav, QuietWav());

        var app = Open(data.Path);
        // Fetched once, before any card exists, and used again below: the tile is in the scene
        // from the start and is shown or hidden as cards come and go.
        var tile = app.Node($"categories/tile[{Own}]");
        Assert.False(tile.Shown); // no card yet: no tile
        MakeCard(app, "Мурка", png, wav, OggFixture, "Наша кошка");
        Assert.True(tile.Shown);
        Assert.Equal(1, app.OwnCategory.Count);

        // With fewer than four cards the test badge is grey and says why.
        MakeCard(app, "Rex", FixtureFile("rotated6.jpg"), FixtureFile("tone.mp3"), null);
        MakeCard(app, "Бабушка", png, wav, null);
        Assert.False(tile.Find("test")!.GetComponent<Button>()!.Interactable);
        Assert.True(tile.Find("testNote")!.Shown);
        // The fourth card makes the test available. It has a voice for the description and none
        // for the name, which the null check after the restart relies on.
        MakeCard(app, "Папа", png, null, wav);
        Assert.True(tile.Find("test")!.GetComponent<Button>()!.Interactable);
        Assert.False(tile.Find("testNote")!.Shown);
        app.Key(InputKey.Escape); // closes the editor
        Assert.False(app.OwnCards.IsOpen);

        // Browse: the first card's picture and name, its own voice on a tap on the name.
        app.OpenCategory(Own);
        Assert.Same(app.CardScreen(Own), app.Screens.OpenedScreen);
        var first = app.Catalogue.Model[new CategoryId(Own)].Cards[0];
        Assert.Equal(("Мурка", "Наша кошка"), (first.Name, first.Description));
        Assert.Same(first.Pictures[0], AppHarness.CardPicture(app.Card(Own, 0)).Sprite);
        Assert.Equal("Мурка", CardLayout.Name(app.Card(Own, 0))!.Text);
        // Plays are counted from here, so sounds made earlier can't satisfy the check.
        var since = app.Now;
        app.Tap($"cardScreen[{Own}]/card[0]/name");
        Assert.Contains(app.PlaysSince(since), p => p.Clip == first.TitleClip!.Name);
        // A tap on the picture shows the description and speaks it, in the grown-up's voice from the OGG.
        since = app.Now;
        app.Tap($"cardScreen[{Own}]/card[0]/tap");
        app.Advance(2);
        Assert.Contains(app.PlaysSince(since), p => p.Clip == first.DescriptionClip!.Name);
        // Three swipes go from card 0 to card 3, the last one; the fourth swipe must reach the
        // finish screen.
        for (var i = 1; i < 4; i++) app.Swipe(SwipeDirection.Left);
        Assert.Equal(3, app.Screens.ActiveDescription);
        app.Swipe(SwipeDirection.Left);
        Assert.Equal("finished", app.Screens.OpenedScreen.Name); // four cards, not the twenty places
        app.Key(InputKey.Escape);
        app.Tap("finished/toCategories");

        // Test: four questions, every one right, five stars.
        app.Tap($"categories/tile[{Own}]/test");
        var test = TestDriver.Attach(app, Own);
        // One question per card, so four cards give four answers.
        Assert.Equal(4, test.AnswerUntilFinished());
        Assert.Equal(5, test.Test.CategoryScores[Own]);

        // A restart finds the same cards, in the same order, with their voices.
        var again = AppHarness.Boot(ownCards: data.Path).PastSplash();
        var cards = again.OwnCategory.Store.Cards;
        Assert.Equal(new[] { "Мурка", "Rex", "Бабушка", "Папа" }, cards.Select(c => c.Name));
        // A 640x480 picture gives a square of 480 and the 40x60 photo one of 40: the side is the
        // shorter edge.
        Assert.Equal(new[] { 480, 40, 480, 480 }, cards.Select(c => c.Pixels.Width)); // the photo's short side, up to the card size
        Assert.All(cards, c => Assert.Equal(c.Pixels.Width, c.Pixels.Height));
        Assert.NotNull(cards[0].NameClip);
        Assert.NotNull(cards[0].DescriptionClip);
        Assert.NotNull(cards[1].NameClip); // from the MP3
        Assert.Null(cards[3].NameClip);
        Assert.True(again.Node($"categories/tile[{Own}]/test").GetComponent<Button>()!.Interactable);
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("own card", StringComparison.Ordinal) && l.Contains("left out", StringComparison.Ordinal));

        // The JPEG was stored upright: 40x60 after its EXIF turn, red above blue, so its middle square is half of each.
        var rex = cards[1].Pixels;
        // The square keeps rows 10 to 49 of the 60, so red fills its rows 0 to 19 and blue 20 to
        // 39. Rows 8 and 32 lie well away from the border, where JPEG smears the colours, and the
        // loose limits allow for the rest.
        Assert.True(Pixel(rex, 20, 8).R > 200 && Pixel(rex, 20, 8).B < 60, "red in the square's top half");
        Assert.True(Pixel(rex, 20, 32).B > 200 && Pixel(rex, 20, 32).R < 60, "blue in the square's bottom half");
        // Nothing was written outside the own-cards folder.
        Assert.All(data.Files(), f => Assert.StartsWith(data.Path, f));
        Assert.Contains(data.Files(), f => f.EndsWith("cards.json", StringComparison.Ordinal));
    }

    private static (byte R, byte G, byte B) Pixel(DecodedImage img, int x, int y)
    {
        // Four bytes per pixel, row by row: in a picture 480 wide, x = 2, y = 1 starts at (480 +
        // 2) * 4 = 1928. Alpha is left out.
        var i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }

    [Fact]
    public void The_jpeg_is_turned_as_its_exif_tag_says()
    {
        // Decode turns the picture but doesn't crop it, so the whole 40x60 is seen here, against
        // the 40x40 of a stored card.
        var img = PictureImport.Decode(File.ReadAllBytes(FixtureFile("rotated6.jpg")));
        Assert.Equal((40, 60), (img.Width, img.Height));
        Assert.True(Pixel(img, 20, 5).R > 200 && Pixel(img, 20, 5).B < 60, "red on top");
        Assert.True(Pixel(img, 20, 55).B > 200 && Pixel(img, 20, 55).R < 60, "blue below");
    }

    /// <summary>A 3x2 picture whose pixels are numbered 0-5 in their red channel; each orientation's display, row by row.</summary>
    [Theory]
    [InlineData(1, 3, "0 1 2 3 4 5")]
    [InlineData(2, 3, "2 1 0 5 4 3")]
    [InlineData(3, 3, "5 4 3 2 1 0")]
    [InlineData(4, 3, "3 4 5 0 1 2")]
    [InlineData(5, 2, "0 3 1 4 2 5")]
    [InlineData(6, 2, "3 0 4 1 5 2")]
    [InlineData(7, 2, "5 2 4 1 3 0")]
    [InlineData(8, 2, "2 5 1 4 0 3")]
    [InlineData(0, 3, "0 1 2 3 4 5")]
    [InlineData(9, 3, "0 1 2 3 4 5")]
    public void Each_exif_orientation_shows_the_picture_upright(int orientation, int width, string rows)
    {
        var px = new byte[3 * 2 * 4];
        for (var i = 0; i < 6; i++) px[i * 4] = (byte)i;
        // Orientation 6 is a quarter turn clockwise: the rows 0 1 2 / 3 4 5 become 3 0 / 4 1 / 5
        // 2, now two wide. Values 5 to 8 swap width and height; 0 and 9 lie outside the standard's
        // 1 to 8 and leave the picture as it is.
        var o = PictureImport.Orient(new DecodedImage(3, 2, px), orientation);
        Assert.Equal(width, o.Width);
        Assert.Equal(rows, string.Join(" ", Enumerable.Range(0, 6).Select(i => o.Rgba[i * 4])));
    }

    /// <summary>
    /// The square's side is 480, which leaves 640 - 480 = 160 to move across and nothing to move
    /// down. A shift from -1 to 1 spreads over that room, so 0 gives 80, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 80, 0)]
    [InlineData(-1f, 0f, 0, 0)]
    [InlineData(1f, 0f, 160, 0)]
    [InlineData(1f, 1f, 160, 0)] // a landscape picture has no room to move up or down
    [InlineData(float.NaN, 0f, 80, 0)]
    public void The_crop_square_moves_within_the_picture(float sx, float sy, int x, int y) =>
        Assert.Equal((x, y), PictureImport.SquareOrigin(640, 480, sx, sy));

    [Fact]
    public void A_drag_on_the_picture_moves_the_square_and_the_saved_picture_follows()
    {
        using var data = new TempFolder("pc-own");
        using var files = new TempFolder("pc-own-files");
        var png = Path.Combine(files.Path, "wide.png");
        File.WriteAllBytes(png, Png(900, 300)); // red | green | blue, three squares wide
        var app = Open(data.Path);
        app.Tap("ownCards/panel/list/add");
        app.Drop(png);
        Assert.True(HitTest.WorldRect(app.Node("ownCards/panel/form/picture"), out var area));
        // The square starts in the middle (green) and follows a drag to the left, onto the red.
        Assert.True(HitTest.WorldRect(app.Node("ownCards/panel/form/picture/square"), out var square));
        Assert.Equal(area.Center.X, square.Center.X, 1);
        // Drags by the picture's full width, further than the square can travel, so the shift must
        // stop at exactly -1.
        app.Drag(area.Center, area.Center - new Vector2(area.W, 0));
        Assert.True(HitTest.WorldRect(app.Node("ownCards/panel/form/picture/square"), out square));
        // The square's left edge has to meet the picture's, give or take 10 canvas units.
        Assert.True(square.X - area.X < 10, $"the square stopped at {square} in {area}");
        Assert.Equal(-1f, app.OwnCards.CropShift.X);
        app.Tap("ownCards/panel/form/name");
        app.Type("Слева");
        app.Tap("ownCards/panel/form/save");
        var kept = app.OwnCategory.Store.Cards.Single().Pixels;
        Assert.Equal((300, 300), (kept.Width, kept.Height)); // never scaled up
        // With the square at the left, this pixel is column 150 of the source, deep in the red.
        // Had the crop stayed in the middle it would be column 450, in the green stripe, where red
        // is 20.
        Assert.True(Pixel(kept, 150, 150).R > 200);
    }

    [Fact]
    public void Typing_takes_russian_and_latin_letters_backspace_and_stops_at_forty()
    {
        using var data = new TempFolder("pc-own");
        var app = Open(data.Path);
        app.Tap("ownCards/panel/list/add");
        var name = app.Node("ownCards/panel/form/name/text").GetComponent<TextView>()!;
        app.Tap("ownCards/panel/form/name");
        app.Type("Ёжик Tom🙂");
        // The bar at the end is the caret, drawn as part of the text.
        Assert.Equal("Ёжик Tom|", name.Text); // the picture character is not in the app's font
        // Both presses are queued before one frame, so the editor must handle several key events
        // in a single frame and not just the last.
        app.Host.Engine.Input.Enqueue(InputEvent.KeyPress(InputKey.Backspace));
        app.Host.Engine.Input.Enqueue(InputEvent.KeyPress(InputKey.Backspace));
        app.Frame();
        Assert.Equal("Ёжик T|", name.Text);
        app.Type(new string('я', 60));
        // Six characters are already there and 60 more are typed, yet the name stops at its limit;
        // the extra 1 is the caret.
        Assert.Equal(OwnCardStore.MaxNameLength + 1, name.Text.Length);
        // Without a picture the card is not kept, and the form says what is missing.
        app.Tap("ownCards/panel/form/save");
        Assert.True(app.OwnCards.OnForm);
        Assert.Contains("картинку", app.OwnCards.Message);
    }

    [Fact]
    public void Cards_reorder_by_drag_and_a_delete_asks_again()
    {
        using var data = new TempFolder("pc-own");
        using var files = new TempFolder("pc-own-files");
        var png = Path.Combine(files.Path, "p.png");
        File.WriteAllBytes(png, Png(200, 200));
        var app = Open(data.Path);
        foreach (var n in new[] { "один", "два", "три" }) MakeCard(app, n, png, null, null);
        var store = app.OwnCategory.Store;
        Assert.True(HitTest.WorldRect(app.Node("ownCards/panel/list/slots/slot[0]"), out var a));
        Assert.True(HitTest.WorldRect(app.Node("ownCards/panel/list/slots/slot[2]"), out var c));
        // Dropping the first card on the third slot moves it there and shifts the other two up;
        // the two don't trade places.
        app.Drag(a.Center, c.Center);
        Assert.Equal(new[] { "два", "три", "один" }, store.Cards.Select(k => k.Name));
        Assert.Equal("два", app.Catalogue.Model[new CategoryId(Own)].Cards[0].Name); // the category follows

        app.Tap("ownCards/panel/list/slots/slot[1]");
        app.Tap("ownCards/panel/form/delete");
        Assert.True(app.Node("ownCards/confirm").Shown);
        app.Tap("ownCards/confirm/panel/no");
        // Saying no keeps the card and leaves the form open, which is why delete can be tapped
        // again at once.
        Assert.Equal(3, store.Cards.Count);
        app.Tap("ownCards/panel/form/delete");
        app.Tap("ownCards/confirm/panel/yes");
        Assert.Equal(new[] { "два", "один" }, store.Cards.Select(k => k.Name));
        // One folder per card: the deleted card's folder must be gone from disk, not just from the
        // list.
        Assert.Equal(2, Directory.GetDirectories(data.Path).Length);

        app.Tap("ownCards/panel/list/slots/slot[0]");
        app.Tap("ownCards/panel/form/delete");
        app.Tap("ownCards/confirm/panel/yes");
        // Slot 0 again, because the card that is left moves up after the delete.
        app.Tap("ownCards/panel/list/slots/slot[0]");
        app.Tap("ownCards/panel/form/delete");
        app.Tap("ownCards/confirm/panel/yes");
        Assert.Empty(store.Cards);
        Assert.False(app.Node($"categories/tile[{Own}]").Shown);
        // Proves that the empty state was written too: a card left on disk would come back here.
        var restarted = AppHarness.Boot(ownCards: data.Path).PastSplash();
        Assert.Empty(restarted.OwnCategory.Store.Cards);
    }

    [Fact]
    public void The_tile_that_joins_the_grid_keeps_every_tile_on_the_canvas_and_apart()
    {
        using var data = new TempFolder("pc-own");
        using var files = new TempFolder("pc-own-files");
        var png = Path.Combine(files.Path, "p.png");
        File.WriteAllBytes(png, Png(200, 200));
        var app = Open(data.Path);
        // Measured while there is no own card, so the grid still has its shipped layout with tiles
        // 330 wide.
        var before = Enumerable.Range(0, Own).Select(c => World(app, c)).ToList();
        Assert.Equal(330f, before[0].W, 1);
        MakeCard(app, "один", png, null, null);
        var tiles = Enumerable.Range(0, Own + 1).Select(c => World(app, c)).ToList();
        foreach (var r in tiles) Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= Canvas.Width && r.Y + r.H <= Canvas.Height, $"tile at {r} leaves the canvas");
        for (var i = 0; i < tiles.Count; i++)
            for (var j = i + 1; j < tiles.Count; j++)
            {
                var (p, q) = (tiles[i], tiles[j]);
                // Two rectangles overlap when they cross on both axes. The strict comparisons let
                // tiles touch edge to edge. Sixteen tiles make 120 pairs.
                Assert.False(p.X < q.X + q.W && q.X < p.X + p.W && p.Y < q.Y + q.H && q.Y < p.Y + p.H, $"tiles {i} and {j} overlap");
            }
        // The own tile shows the picked card's picture; the badge on a card picks it.
        Assert.Same(app.OwnCategory.Store.Cards[0].Picture, app.Node($"categories/tile[{Own}]/button").GetComponent<ImageView>()!.Sprite);
        MakeCard(app, "два", png, null, null);
        app.Tap("ownCards/panel/list/slots/slot[1]");
        app.Tap("ownCards/panel/form/tileToggle");
        app.Tap("ownCards/panel/form/save");
        // Assert.Same compares references: the tile must show the stored card's own sprite, not an
        // equal picture.
        Assert.Same(app.OwnCategory.Store.Cards[1].Picture, app.Node($"categories/tile[{Own}]/button").GetComponent<ImageView>()!.Sprite);
        // Tapping the tile opens the own cards.
        app.Key(InputKey.Escape);
        app.OpenCategory(Own);
        Assert.Same(app.CardScreen(Own), app.Screens.OpenedScreen);
    }

    [Fact]
    public void The_grown_up_corner_opens_the_editor_and_progress_is_kept_under_the_own_cards_ids()
    {
        using var data = new TempFolder("pc-own");
        using var files = new TempFolder("pc-own-files");
        var png = Path.Combine(files.Path, "p.png");
        File.WriteAllBytes(png, Png(200, 200));
        var app = AppHarness.Boot(ownCards: data.Path).PastSplash();
        CornerKit.Open(app); // through the parental gate
        CornerKit.Tab(app, 2);
        app.Tap("corner/panel/pages/options/ownCards/open");
        Assert.True(app.OwnCards.IsOpen);
        foreach (var n in new[] { "один", "два", "три", "четыре" }) MakeCard(app, n, png, null, null);
        // One Escape closes one overlay. The limit of four presses makes an overlay that won't
        // close fail the next check instead of looping for good.
        for (var i = 0; i < 4 && app.Screens.Stack.OpenOverlays.Count > 0; i++) app.Key(InputKey.Escape); // the editor, the corner, the settings
        Assert.Empty(app.Screens.Stack.OpenOverlays);
        app.OpenCategory(Own);
        Assert.Same(app.CardScreen(Own), app.Screens.OpenedScreen);
        app.Swipe(SwipeDirection.Left);
        app.Advance(1);
        var keeper = CornerKit.Keeper(app);
        Assert.Equal("own", keeper.Keys.Category(Own));
        var store = app.OwnCategory.Store;
        // The key is the card's id and not its place, so progress belongs to the card itself.
        Assert.Equal(store.Cards[1].Id, keeper.Keys.Card(Own, 1));
        // The keeper is refreshed and given time to settle before its numbers are read.
        keeper.Refresh();
        CornerKit.Settle(app);
        // The card the category opened on and the one reached by the swipe make two.
        Assert.True(keeper.Category(Own).CardsSeen >= 2, $"seen {keeper.Category(Own).CardsSeen}");
    }

    private static RectF World(AppHarness app, int c)
    {
        // Fails on the spot if the node has no rectangle, so a caller doesn't compare a
        // meaningless one.
        Assert.True(HitTest.WorldRect(app.Node($"categories/tile[{c}]"), out var r));
        return r;
    }

    [Fact]
    public void Without_a_microphone_the_record_button_says_so_and_a_file_still_works()
    {
        using var data = new TempFolder("pc-own");
        using var files = new TempFolder("pc-own-files");
        var wav = Path.Combine(files.Path, "v.wav");
        File.WriteAllBytes(wav, QuietWav());
        var app = Open(data.Path);
        app.Tap("ownCards/panel/list/add");
        // This boot sets no microphone, so the button has to explain itself both in the message
        // and in its own label.
        app.Tap("ownCards/panel/form/nameVoice/record");
        Assert.Contains("Микрофон недоступен", app.OwnCards.Message);
        Assert.Equal("Нет микрофона", app.Node("ownCards/panel/form/nameVoice/record").GetComponent<TextView>()!.Text);
        // The file comes in by its typed path here, a second way besides dropping it.
        app.Tap("ownCards/panel/form/path");
        app.Type(wav);
        var since = app.Now;
        app.Tap("ownCards/panel/form/nameVoice/fromFile");
        Assert.Contains(app.PlaysSince(since), p => p.Clip == "own-draft-Name"); // played back before it is kept
        Assert.True(app.Node("ownCards/panel/form/nameVoice/keep").Shown);
    }

    [Fact]
    public void A_recording_from_a_microphone_is_trimmed_played_back_and_kept()
    {
        using var data = new TempFolder("pc-own");
        // 0.5 + 0.8 + 1.5 = 2.8 s in all, with the voice in the middle so that both ends need
        // trimming.
        var mic = new ScriptedMicrophone(QuietWav(lead: 0.5, tone: 0.8, tail: 1.5));
        var app = AppHarness.Boot(ownCards: data.Path, configure: s => s with { Microphone = mic }).PastSplash();
        app.OwnCards.Open();
        app.Frame();
        app.Tap("ownCards/panel/list/add");
        app.Tap("ownCards/panel/form/nameVoice/record");
        Assert.NotNull(app.OwnCards.Recording);
        Assert.True(app.Node("ownCards/panel/form/nameVoice/meter").Shown);
        Assert.Equal("Стоп", app.Node("ownCards/panel/form/nameVoice/record").GetComponent<TextView>()!.Text);
        var since = app.Now;
        app.Tap("ownCards/panel/form/nameVoice/record"); // stop
        // Gives the editor a frame to notice that the recording has finished and to take its
        // audio.
        app.Frame();
        Assert.True(app.OwnCards.Recording == null, string.Join("\n", app.Log.Lines.TakeLast(4)));
        Assert.Contains(app.PlaysSince(since), p => p.Clip == "own-draft-Name");
        app.Tap("ownCards/panel/form/nameVoice/keep");
        var status = app.Node("ownCards/panel/form/nameVoice/status").GetComponent<TextView>()!.Text;
        // About 0.2 s stays around the 0.8 s tone, and the number is written with a decimal comma.
        Assert.StartsWith("Есть: 1,0 с", status); // 0.8 s of voice and a little kept around it
    }

    /// <summary>A microphone that "records" a fixed clip, finished once stopped.</summary>
    private sealed class ScriptedMicrophone(byte[] wav) : IMicrophone
    {
        /// <summary>
        /// Ignores the time limit and decodes the clip afresh on each start, so a second recording
        /// would begin unfinished.
        /// </summary>
        public IRecording? Start(double maxSeconds, out string? reason)
        {
            reason = null;
            return new Take(AudioDecoder.Decode(wav, 60));
        }

        private sealed class Take(DecodedAudio audio) : IRecording
        {
            public float Level => Finished ? 0 : 0.5f;
            /// <summary>
            /// A fixed figure, unrelated to the clip's length or to the app's clock.
            /// </summary>
            public double Seconds => 1.2;
            public bool Finished { get; private set; }
            public string? Error => null;
            /// <summary>
            /// Null until Stop has been called, and nothing else ends the take, so the test decides
            /// when the audio becomes available.
            /// </summary>
            public DecodedAudio? Audio => Finished ? audio : null;
            public void Stop() => Finished = true;
            public void Dispose() { }
        }
    }
}
