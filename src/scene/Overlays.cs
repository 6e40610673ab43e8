using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>What stands above the screens: the card-screen controls, the settings button and the overlays.</summary>
public static class Overlays
{
    public static Node PreviousButton(Managers m) =>
        Hidden(Ui.RoundButton("prevButton", Theme.PreviousButtonRect, Icons.ArrowLeft, Theme.Accent2, () => m.Screens.ShowPreviousDescription()));

    public static Node NextButton(Managers m) =>
        Hidden(Ui.RoundButton("nextButton", Theme.NextButtonRect, Icons.ArrowRight, Theme.Accent2, () => m.Screens.ShowNextDescription()));

    /// <summary>The hand that shows a child what to do: tap the card, then swipe it.</summary>
    public static Node Cursor() =>
        Ui.Node("cursor", new RectF(1120, 470, 170, 170), new Component[]
        {
            new ImageView { Sprite = Icons.Hand },
            new Animator().With(Animations.CursorClick()).With(Animations.CursorSwipe()).With(Animations.CursorDefault()),
        }, shown: false);

    public static Node SettingsButton(Managers m) =>
        Hidden(Ui.RoundButton("settingsButton", new RectF(Canvas.Width - 140, 22, Theme.SmallButton, Theme.SmallButton), Icons.Gear, Color.Hex(0x9C8ADE), () => m.Screens.OpenSettingsScreen()));

    /// <summary>The settings overlay: music and effects levels from -80 dB (silent) to 0 dB.</summary>
    public static Node Settings(ContentManifest manifest, Managers m)
    {
        var panel = Ui.Panel("panel", Theme.Centered(1000, 640, 220), Theme.CardFace, 0.12f, new[]
        {
            Ui.Text("title", new RectF(0, 30, 1000, 90), manifest.Text("settingsTitle", "Настройки"), Theme.HeadingSize),
            LevelRow("music", 170, Icons.Note, manifest.Text("music", "Музыка"), v => m.Game.SetBackgroundMusicVolume(v)),
            LevelRow("effects", 320, Icons.Speaker, manifest.Text("effects", "Звуки"), v => m.Game.SetSFXVolume(v)),
            Ui.PillButton("close", new RectF(310, 480, 380, 120), manifest.Text("close", "Закрыть"), Theme.Accent, () => m.Screens.CloseSettingsScreen(), Icons.Close, back: true),
        });
        return Ui.Backdrop("settings", new[] { panel });
    }

    private static Node LevelRow(string name, float y, Sprite icon, string label, Action<float> onChange)
    {
        var slider = new Slider { Min = Mixer.SilenceDb, Max = 0f }.OnValueChanged(onChange);
        slider.SetInitial(0f);
        return Ui.Node(name, new RectF(60, y, 880, 120), children: new[]
        {
            Ui.Node("icon", new RectF(0, 10, 100, 100), new Component[] { new Panel(Theme.Accent2, 1f), new ImageView { Sprite = icon, Area = new RectF(18, 18, 64, 64) } }),
            Ui.Text("label", new RectF(120, 0, 240, 120), label, Theme.BodySize, Theme.Ink, TextAlign.Left),
            Ui.Node("level", new RectF(370, 30, 490, 60), new Component[] { slider }),
        });
    }

    /// <summary>The update overlay: a new version is out.</summary>
    public static Node Update(ContentManifest manifest, Managers m)
    {
        var panel = Ui.Panel("panel", Theme.Centered(1100, 600, 240), Theme.CardFace, 0.12f, new[]
        {
            Ui.Text("title", new RectF(0, 40, 1100, 90), manifest.Text("updateTitle", "Есть обновление"), Theme.HeadingSize),
            Ui.Text("text", new RectF(100, 150, 900, 200), manifest.Text("updateText", "Вышла новая версия."), Theme.BodySize, Theme.SoftInk, wrap: true),
            Ui.PillButton("update", new RectF(130, 420, 400, 120), manifest.Text("updateButton", "Обновить"), Theme.Accent, () => m.Game.RateApp()),
            Ui.PillButton("later", new RectF(570, 420, 400, 120), manifest.Text("updateLater", "Позже"), Theme.Accent2, () => m.Screens.CloseDownloadScreen(), back: true),
        });
        return Ui.Backdrop("update", new[] { panel });
    }

    /// <summary>The rate window: rate now, later, or never again.</summary>
    public static Node Rate(ContentManifest manifest, Managers m)
    {
        var panel = Ui.Panel("panel", Theme.Centered(1360, 620, 230), Theme.CardFace, 0.12f, new[]
        {
            Ui.Text("title", new RectF(0, 40, 1360, 90), manifest.Text("rateTitle", "Нравится приложение?"), Theme.HeadingSize),
            Ui.Node("stars", new RectF(500, 140, 360, 80), children: Enumerable.Range(0, 5).Select(k => Ui.Picture("star", new RectF(k * 74, 0, 70, 70), Icons.Star)).ToArray()),
            Ui.Text("text", new RectF(130, 230, 1100, 150), manifest.Text("rateText", "Оцените его, пожалуйста."), Theme.BodySize, Theme.SoftInk, wrap: true),
            Ui.PillButton("rate", new RectF(50, 430, 400, 120), manifest.Text("rateYes", "Оценить"), Theme.Accent, () => { m.Game.RateApp(); m.Rating.DontRate(); }),
            Ui.PillButton("later", new RectF(480, 430, 400, 120), manifest.Text("rateLater", "Позже"), Theme.Accent2, () => m.Rating.RateLater()),
            Ui.PillButton("never", new RectF(910, 430, 400, 120), manifest.Text("rateNever", "Не спрашивать"), Color.Hex(0x9C8ADE), () => m.Rating.DontRate()),
            Ui.RoundButton("close", new RectF(1270, -20, 100, 100), Icons.Close, Color.Hex(0xC9C2E6), () => m.Rating.CloseRateWindow(), back: true),
        });
        return Ui.Backdrop("rate", new[] { panel });
    }

    /// <summary>The loading screen: a turning star, a progress bar and its percentage.</summary>
    public static Node Loading(ContentManifest manifest, out ImageView bar, out TextView percent)
    {
        bar = new ImageView { Fill = Theme.Accent, FillAmount = 0f };
        percent = new TextView { Text = "0%", Size = Theme.HeadingSize, Color = Theme.Ink };
        var panel = Ui.Panel("panel", Theme.Centered(1000, 520, 280), Theme.CardFace, 0.12f, new[]
        {
            Ui.Node("star", new RectF(410, 40, 180, 180), new Component[] { new ImageView { Sprite = Icons.Star }, new Rotate() }),
            Ui.Text("text", new RectF(0, 230, 1000, 80), manifest.Text("loading", "Загрузка…"), Theme.HeadingSize),
            Ui.Panel("track", new RectF(100, 330, 800, 60), new Color(0, 0, 0, 30), 1f, new[] { Ui.Node("bar", new RectF(0, 0, 800, 60), new Component[] { bar }) }),
            Ui.Node("percent", new RectF(0, 400, 1000, 90), new Component[] { percent }),
        });
        return Ui.Backdrop("loading", new[] { panel });
    }

    private static Node Hidden(Node n)
    {
        n.Hide();
        return n;
    }
}
