using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PictureCards.Bench;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Floor;

/// <summary>
/// The floor the app is measured against: a bare program, straight on the graphics library, that draws
/// what the app's categories screen draws (page colour, fifteen picture tiles with Cyrillic captions in the
/// same font, the title) and what its card screen draws (card frame, picture, name, description, the
/// strip of small pictures, the arrow buttons and a moving hand). No engine, no scene, no sound.
/// It is as lean as such a program can be, so that the app's ratios to it are honest: it draws only when
/// asked to, waits without polling when nothing changes (as a program waiting for events does), loads each
/// picture at the size it shows at, and does nothing else.
///
/// `first-paint`: prints PAINTED once the first frame is shown, then exits.
/// `hold`: the same, then keeps the window open until it is closed (for screenshots of the screen).
/// `steady`: prints the same RESULT lines as the app's probe (see the comparing benchmark).
/// </summary>
public static unsafe class Program
{
    private const float CanvasW = 1920, CanvasH = 1080;
    private const double Period = 1.0 / 60.0;

    private static readonly string[] Names =
    {
        "Домашние животные", "Фрукты", "Дикие животные", "Птицы", "Овощи", "Морские обитатели", "Еда", "Транспорт",
        "Игрушки", "Одежда", "Посуда", "Дом и мебель", "Природа и погода", "Цветы и растения", "Спорт",
    };

    private static readonly string[] Fruit =
    {
        "яблоко", "груша", "банан", "апельсин", "лимон", "виноград", "клубника", "вишня", "арбуз", "персик", "ананас", "киви", "кокос", "дыня",
    };

    private static readonly Color Page = new(0xFF, 0xF6, 0xE5, 0xFF);
    private static readonly Color Ink = new(0x3B, 0x33, 0x55, 0xFF);
    private static readonly Color SoftInk = new(0x6E, 0x67, 0x90, 0xFF);
    private static readonly Color Teal = new(0x4D, 0xB6, 0xAC, 0xFF);
    private static readonly uint[] TileColors =
    {
        0xFFD3B6, 0xFFAAA5, 0xD5ECC2, 0xB5EAD7, 0xC7CEEA, 0xFFE29A, 0xF8C8DC, 0xA0E7E5, 0xE2C2FF, 0xFFDAC1, 0xCDEAC0, 0xBDE0FE, 0xFFF1A8, 0xD8F3DC, 0xFBC4AB,
    };

    private static Font _small, _large;
    private static Texture2D[] _tiles = null!, _fruit = null!;
    private static Texture2D _cardPicture;
    private static Text[] _captions = null!, _thumbNames = null!;
    private static Text _title, _heading, _name, _description;

    /// <summary>A text encoded once, as the library wants it, so that drawing allocates nothing.</summary>
    private readonly struct Text
    {
        public readonly IntPtr[] Lines;
        public readonly float[] Widths;
        public readonly Font Font;
        public readonly float Size;

        public Text(string text, Font font, float size, float maxWidth)
        {
            Font = font;
            Size = size;
            var lines = new List<string>();
            var line = "";
            foreach (var word in text.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, font, size) > maxWidth) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
            Lines = lines.Select(Marshal.StringToCoTaskMemUTF8).ToArray();
            Widths = lines.Select(l => Measure(l, font, size)).ToArray();
        }

        private static float Measure(string s, Font font, float size)
        {
            var p = Marshal.StringToCoTaskMemUTF8(s);
            try { return RL.MeasureTextEx(font, (sbyte*)p, size, size * 0.02f).X; }
            finally { Marshal.FreeCoTaskMem(p); }
        }

        public void Draw(float cx, float cy)
        {
            var lineH = Size * 1.2f;
            var y = cy - (Size + (Lines.Length - 1) * lineH) / 2;
            for (var i = 0; i < Lines.Length; i++, y += lineH)
                RL.DrawTextEx(Font, (sbyte*)Lines[i], new Vector2(cx - Widths[i] / 2, y), Size, Size * 0.02f, Ink);
        }

        public void Draw(float cx, float cy, Color color)
        {
            var lineH = Size * 1.2f;
            var y = cy - (Size + (Lines.Length - 1) * lineH) / 2;
            for (var i = 0; i < Lines.Length; i++, y += lineH)
                RL.DrawTextEx(Font, (sbyte*)Lines[i], new Vector2(cx - Widths[i] / 2, y), Size, Size * 0.02f, color);
        }
    }

    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "first-paint";
        var assets = FindAssets();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(1280, 720, "floor");
        if (!RL.IsWindowReady()) { Console.Error.WriteLine("floor: no window"); return 3; }
        RL.SetTargetFPS(0);
        Load(assets);

        var scale = RL.GetScreenWidth() / CanvasW;
        var camera = new Camera2D { Zoom = scale, Offset = new Vector2(0, (RL.GetScreenHeight() - CanvasH * scale) / 2) };
        DrawCategories(camera);
        ProcStats.Painted();
        if (mode == "first-paint") { RL.CloseWindow(); return 0; }
        if (mode == "hold")
        {
            while (!RL.WindowShouldClose()) { Thread.Sleep(50); RL.PollInputEvents(); }
            RL.CloseWindow();
            return 0;
        }

        var started = Stopwatch.StartNew();
        // Same moment as the app's figure: the screen has settled for a while.
        Idle(2.0);
        ProcStats.Report("rss_categories_mib", ProcStats.ResidentMiB());
        if (Environment.GetEnvironmentVariable("PICTURECARDS_BENCH_SMAPS") is { Length: > 0 } smapsCopy)
            File.Copy("/proc/self/smaps", Path.Combine(smapsCopy, "smaps-floor"), overwrite: true);

        // Measured from outside by the parent, as the app's.
        ProcStats.Mark(ProcStats.IdleBegin);
        Idle(10.0);
        ProcStats.Mark(ProcStats.IdleEnd);

        Forced("categories", 4.0, t => DrawCategories(camera));
        LoadCardScreen(assets);
        Forced("card", 4.0, t => DrawCard(camera, t));
        ProcStats.Report("rss_peak_mib", ProcStats.StatusMiB("VmHWM"));
        RL.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Nothing changes and no input comes: a program waiting for events sleeps all that time. (raylib's own
    /// event waiting has no time limit, so the wait is a plain sleep, and the events are taken at its end.)
    /// </summary>
    private static void Idle(double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        RL.PollInputEvents();
    }

    /// <summary>Redraws every frame at 60 fps and reports the process's CPU per drawn frame and the managed bytes allocated per frame.</summary>
    private static void Forced(string name, double seconds, Action<double> draw)
    {
        // A second to warm up, then the measured stretch.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 1) { var s = watch.Elapsed.TotalSeconds; draw(s); Pace(watch, s); }
        var cpu = ProcStats.CpuSeconds();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var frames = 0;
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var start = watch.Elapsed.TotalSeconds;
            draw(start);
            frames++;
            Pace(watch, start);
        }
        // Read first: reading /proc and reporting allocate.
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        var spent = ProcStats.CpuSeconds() - cpu;
        ProcStats.Report($"cpu_ms_per_frame_{name}", spent * 1000 / frames);
        ProcStats.Report($"fps_{name}", frames / watch.Elapsed.TotalSeconds);
        if (name == "categories") ProcStats.Report("managed_bytes_per_frame", (double)allocated / frames);
    }

    private static void Pace(Stopwatch watch, double start)
    {
        var sleep = start + Period - watch.Elapsed.TotalSeconds;
        if (sleep > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(sleep));
    }

    private static void Load(string assets)
    {
        var cps = new List<int>();
        for (var c = 32; c <= 126; c++) cps.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) cps.Add(c);
        var arr = cps.ToArray();
        var fontPath = ProcStats.FontPath(assets);
        _small = RL.LoadFontEx(fontPath, 44, arr, arr.Length);
        RL.SetTextureFilter(_small.Texture, TextureFilter.Bilinear);
        _tiles = Enumerable.Range(1, 15).Select(i => LoadPicture(Path.Combine(assets, "Sprites", "Tiles", $"{i:00}.png"), 190)).ToArray();
        _captions = Names.Select(n => new Text(n, _small, 30, 302)).ToArray();
        _title = new Text("Выбери картинки", _small, 72, 1800);
    }

    /// <summary>What only the card screen needs, loaded after the first frame (as the app loads a card's pictures when it opens).</summary>
    private static void LoadCardScreen(string assets)
    {
        var cps = new List<int>();
        for (var c = 32; c <= 126; c++) cps.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) cps.Add(c);
        var arr = cps.ToArray();
        _large = RL.LoadFontEx(ProcStats.FontPath(assets), 112, arr, arr.Length);
        RL.SetTextureFilter(_large.Texture, TextureFilter.Bilinear);
        _heading = new Text("Фрукты", _large, 56, 1500);
        _name = new Text("яблоко", _large, 76, 720);
        _description = new Text("Яблоко круглое и сочное, оно хрустит, когда его кусаешь.", _small, 40, 700);
        _thumbNames = Fruit.Select(n => new Text(n, _small, 20, 110)).ToArray();
        _cardPicture = LoadPicture(Path.Combine(assets, "Sprites", "2ndSprites", "00_0.png"), 460);
        _fruit = Enumerable.Range(0, Fruit.Length).Select(i => LoadPicture(Path.Combine(assets, "Sprites", "2ndSprites", $"{i:00}_0.png"), 82)).ToArray();
    }

    /// <summary>A picture scaled once, on load, to the window pixels it shows at (canvas size × the window's scale): drawn 1:1, it needs no mipmaps.</summary>
    private static Texture2D LoadPicture(string path, float canvasSize)
    {
        var image = RL.LoadImage(path);
        var px = Math.Max(1, (int)MathF.Round(canvasSize * RL.GetScreenWidth() / CanvasW));
        if (image.Width > px) RL.ImageResize(&image, px, Math.Max(1, image.Height * px / image.Width));
        var t = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    private static void DrawCategories(Camera2D camera)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Page);
        RL.BeginMode2D(camera);
        _title.Draw(CanvasW / 2, 80);
        const float w = 330, h = 280, gx = 32, gy = 30, top = 150;
        var left = (CanvasW - (5 * w + 4 * gx)) / 2;
        for (var i = 0; i < 15; i++)
        {
            var x = left + i % 5 * (w + gx);
            var y = top + i / 5 * (h + gy);
            var c = TileColors[i];
            RL.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.2f, 8, new Color((byte)(c >> 16), (byte)(c >> 8), (byte)c, (byte)255));
            RL.DrawRectangleRoundedLinesEx(new Rectangle(x + 4, y + 4, w - 8, h - 8), 0.2f, 8, 4, Color.White);
            Picture(_tiles[i], x + w / 2 - 95, y + 18, 190);
            _captions[i].Draw(x + w / 2, y + 241);
        }
        RL.EndMode2D();
        RL.EndDrawing();
    }

    private static void DrawCard(Camera2D camera, double t)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Page);
        RL.BeginMode2D(camera);
        RL.DrawCircleV(new Vector2(85, 75), 55, Teal);
        RL.DrawCircleV(new Vector2(CanvasW - 85, 77), 55, new Color(0x9C, 0x8A, 0xDE, 0xFF));
        _heading.Draw(CanvasW / 2, 70);
        RL.DrawRectangleRounded(new Rectangle(560, 130, 800, 770), 0.12f, 12, Color.White);
        RL.DrawRectangleRoundedLinesEx(new Rectangle(564, 134, 792, 762), 0.12f, 12, 4, new Color(0xF1, 0xE4, 0xCC, 0xFF));
        Picture(_cardPicture, 730, 154, 460);
        _name.Draw(960, 665);
        _description.Draw(960, 800, SoftInk);
        RL.DrawCircleV(new Vector2(415, 515), 75, Teal);
        RL.DrawCircleV(new Vector2(1505, 515), 75, Teal);
        var step = Math.Min(96 + 22, (CanvasW - 120) / Fruit.Length);
        var stripLeft = (CanvasW - step * Fruit.Length) / 2;
        for (var i = 0; i < Fruit.Length; i++)
        {
            var x = stripLeft + i * step;
            RL.DrawRectangleRounded(new Rectangle(x, 910, step - 10, 146), 0.25f, 8, new Color(255, 255, 255, 170));
            Picture(_fruit[i], x + 8 + (step - 26 - 82) / 2f, 916, 82);
            _thumbNames[i].Draw(x + (step - 10) / 2f, 910 + 88 + 28, SoftInk);
        }
        // The hint: a hand that swings left and right over the card.
        var hx = 1120 + (float)Math.Sin(t * 3) * 120;
        Picture(_tiles[0], hx, 470, 170);
        RL.EndMode2D();
        RL.EndDrawing();
    }

    private static void Picture(Texture2D tex, float x, float y, float size) =>
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x, y, size, size), Vector2.Zero, 0, Color.White);

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/assets not found above the floor program");
    }
}
