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
        Hidden(Ui.RoundButton("settingsButton", SettingsButtonRect, Icons.Gear, Color.Hex(0x9C8ADE), () => m.Screens.OpenSettingsScreen()));

    public static readonly RectF SettingsButtonRect = new(Canvas.Width - 140, 22, Theme.SmallButton, Theme.SmallButton);

    /// <summary>
    /// Laid over the settings button while the child lock is on: the settings open only after a hold, its
    /// progress filling the button, a small padlock on its corner.
    /// </summary>
    public static Node SettingsHold(Managers m)
    {
        var s = Theme.SmallButton;
        var fill = new ImageView { Fill = new Color(255, 255, 255, 110), Stretch = true, FillAmount = 0f };
        return Ui.Node("hold", new RectF(0, 0, s, s), new Component[]
        {
            fill,
            new Button { HoldSeconds = ChildLock.SETTINGS_HOLD_SECONDS, HoldProgressChanged = p => fill.FillAmount = p }.OnClick(() => m.Screens.OpenSettingsScreen()),
        }, new[]
        {
            Ui.Node("padlock", new RectF(s * 0.62f, s * 0.62f, s * 0.42f, s * 0.42f), new Component[]
            {
                new Panel(Theme.Lock, 1f) { Border = Color.White },
                new ImageView { Sprite = Icons.Lock, Area = new RectF(s * 0.07f, s * 0.06f, s * 0.28f, s * 0.28f) },
            }),
        }, shown: false);
    }

    /// <summary>
    /// The child lock's mark, beside the settings button while the lock is on: a grown-up holds it for a few
    /// seconds to get out (then the gate). It shakes when the lock refused a way out.
    /// </summary>
    public static Node ChildLockMark(Managers m)
    {
        const float s = 96f;
        var fill = new ImageView { Fill = new Color(255, 255, 255, 120), Stretch = true, FillAmount = 0f };
        return Ui.Node("childLockMark", new RectF(SettingsButtonRect.X - 24 - s, SettingsButtonRect.Y + (Theme.SmallButton - s) / 2, s, s), new Component[]
        {
            new Panel(Theme.Lock, 1f) { Border = Color.White },
            fill,
            new ImageView { Sprite = Icons.Lock, Area = new RectF(s * 0.2f, s * 0.17f, s * 0.6f, s * 0.6f) },
            new Button { HoldSeconds = ChildLock.MARK_HOLD_SECONDS, HoldProgressChanged = p => fill.FillAmount = p }.OnClick(() => m.Lock.MarkHeld()),
            new Animator().With(Animations.Shake(ChildLock.ShakeTrigger)),
        }, shown: false);
    }

    /// <summary>The grown-up window behind the lock mark and the gate: leave the app, take the lock off, or go back.</summary>
    public static Node ChildLockWindow(ContentManifest manifest, Managers m)
    {
        const float w = 1000f, h = 560f;
        return GrownUp.Window("childLockWindow", w, h, new[]
        {
            Ui.Text("title", new RectF(0, 48, w, 70), manifest.Text("childLockTitle", "Замок от детей"), GrownUp.TitleSize, GrownUp.Ink),
            Ui.Text("text", new RectF(90, 136, w - 180, 120), manifest.Text("childLockText", "Приложение открыто на весь экран, и ребёнок не может из него выйти."), GrownUp.BodySize, GrownUp.SoftInk, wrap: true),
            GrownUp.Button("exit", new RectF(70, 300, 480, GrownUp.ButtonH), manifest.Text("childLockExit", "Выйти из приложения"), () => m.Lock.ExitApp(), primary: true),
            GrownUp.Button("unlock", new RectF(590, 300, 340, GrownUp.ButtonH), manifest.Text("childLockOff", "Снять замок"), () => m.Lock.Unlock()),
            GrownUp.Button("cancel", new RectF(330, 420, 340, GrownUp.ButtonH), manifest.Text("childLockCancel", "Отмена"), () => m.Lock.CloseWindow(), back: true),
        });
    }

    /// <summary>The settings overlay: music and effects levels from -80 dB (silent) to 0 dB.</summary>
    public static Node Settings(ContentManifest manifest, Managers m, out TextView childLockState)
    {
        var panel = Ui.Panel("panel", Theme.Centered(1000, 640, 220), Theme.CardFace, 0.12f, new[]
        {
            Ui.Text("title", new RectF(0, 30, 1000, 90), manifest.Text("settingsTitle", "Настройки"), Theme.HeadingSize),
            LevelRow("music", 170, Icons.Note, manifest.Text("music", "Музыка"), v => m.Game.SetBackgroundMusicVolume(v)),
            LevelRow("effects", 320, Icons.Speaker, manifest.Text("effects", "Звуки"), v => m.Game.SetSFXVolume(v)),
            Ui.PillButton("close", new RectF(310, 480, 380, 120), manifest.Text("close", "Закрыть"), Theme.Accent, () => m.Screens.CloseSettingsScreen(), Icons.Close, back: true),
            ChildLockRow(manifest, m, out childLockState),
            // Quiet, in the corner: for the grown-up, behind the gate.
            GrownUp.Button("grownUps", new RectF(740, 36, 230, 70), manifest.Text("grownUpCorner", "Для взрослых"), () => GrownUpCorner.Open(m), textSize: 28f),
        });
        return Ui.Backdrop("settings", new[] { panel });
    }

    /// <summary>The settings' child lock control, for a grown-up (it asks the gate): its name and whether it is on.</summary>
    private static Node ChildLockRow(ContentManifest manifest, Managers m, out TextView state)
    {
        state = new TextView { Text = "выкл.", Size = 26f, Color = GrownUp.SoftInk };
        return Ui.Node("childLock", new RectF(30, 490, 250, 110), new Component[]
        {
            new Panel(GrownUp.Quiet, 0.3f) { Border = GrownUp.Line },
            new Button().OnClick(() => m.Lock.ToggleFromSettings()),
        }, new[]
        {
            Ui.Node("icon", new RectF(14, 31, 48, 48), new Component[] { new ImageView { Sprite = Icons.Lock, Tint = Theme.Lock } }),
            Ui.Text("label", new RectF(66, 12, 176, 50), manifest.Text("childLock", "Замок от детей"), 24f, GrownUp.Ink),
            Ui.Node("state", new RectF(66, 58, 176, 40), new Component[] { state }),
        });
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

    /// <summary>
    /// The update screen, for a grown-up: a new version is out, which one, which one is installed, and a link
    /// to the app's page (behind the parental gate).
    /// </summary>
    public static Node Update(ContentManifest manifest, Managers m)
    {
        const float w = 1000f, h = 560f;
        var versions = new TextView { Size = GrownUp.BodySize, Color = GrownUp.Ink, Wrap = true };
        var versionsFormat = manifest.Text("updateVersions", "Новая версия: {new}. У вас установлена версия {installed}.");
        var window = GrownUp.Window("update", w, h, new[]
        {
            Ui.Text("title", new RectF(0, 48, w, 70), manifest.Text("updateTitle", "Есть обновление"), GrownUp.TitleSize, GrownUp.Ink),
            Ui.Text("text", new RectF(90, 136, w - 180, 120), manifest.Text("updateText", "Вышла новая версия."), GrownUp.BodySize, GrownUp.SoftInk, wrap: true),
            Ui.Node("versions", new RectF(90, 270, w - 180, 90), new Component[] { versions, new VersionNote(versions, versionsFormat) }),
            GrownUp.Button("update", new RectF(130, 412, 400, GrownUp.ButtonH), manifest.Text("updateButton", "Обновить"),
                () => m.Game.RateApp(onOpened: () => m.Screens.CloseDownloadScreen()), primary: true),
            GrownUp.Button("later", new RectF(570, 412, 300, GrownUp.ButtonH), manifest.Text("updateLater", "Позже"), () => m.Screens.CloseDownloadScreen(), back: true),
        });
        return window;
    }

    /// <summary>
    /// The rate window, for a grown-up: a short request and four controls. "Оценить" asks the parental gate
    /// first and, once the page is open, asks no more; "Позже" reminds at the next start; "Не спрашивать"
    /// never asks again; the cross only closes the window.
    /// </summary>
    public static Node Rate(ContentManifest manifest, Managers m)
    {
        const float w = 1040f, h = 520f;
        return GrownUp.Window("rate", w, h, new[]
        {
            Ui.Text("title", new RectF(60, 48, w - 120, 70), manifest.Text("rateTitle", "Нравится приложение?"), GrownUp.TitleSize, GrownUp.Ink),
            Ui.Node("stars", new RectF((w - 5 * 50) / 2, 132, 250, 46), children: Enumerable.Range(0, 5).Select(k => Ui.Picture("star", new RectF(k * 50 + 2, 0, 46, 46), Icons.Star)).ToArray()),
            Ui.Text("text", new RectF(90, 200, w - 180, 130), manifest.Text("rateText", "Оцените его, пожалуйста."), GrownUp.BodySize, GrownUp.SoftInk, wrap: true),
            GrownUp.Button("rate", new RectF(70, 372, 280, GrownUp.ButtonH), manifest.Text("rateYes", "Оценить"), () => m.Game.RateApp(onOpened: () => m.Rating.DontRate()), primary: true),
            GrownUp.Button("later", new RectF(370, 372, 240, GrownUp.ButtonH), manifest.Text("rateLater", "Позже"), () => m.Rating.RateLater()),
            GrownUp.Button("never", new RectF(630, 372, 340, GrownUp.ButtonH), manifest.Text("rateNever", "Не спрашивать"), () => m.Rating.DontRate()),
            Ui.RoundButton("close", new RectF(w - 84, 20, 64, 64), Icons.Close, Color.Hex(0xA9AEBD), () => m.Rating.CloseRateWindow(), back: true),
        });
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
