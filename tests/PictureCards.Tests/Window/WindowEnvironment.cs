using System.Diagnostics;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Window;

/// <summary>The raylib window and audio device are process-wide: their tests never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string Name = "raylib";
}

/// <summary>
/// What the real-device tests need from the machine. They skip where it is missing, except on CI
/// (CI=true), where a missing display or sound server is a failure.
/// </summary>
internal static class WindowEnvironment
{
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static readonly object DisplayGate = new();
    private static IDisposable? _heldDisplay;

    /// <summary>
    /// Skips (or fails on CI) without a display. The first probe that finds one keeps its connection open
    /// for the rest of the run, as the app keeps its own until its window is up: a lone X server (Xvfb)
    /// resets itself when its last client leaves and refuses connections for a moment, so a window opened
    /// right after another closed could find no server.
    /// </summary>
    public static void RequireDisplay()
    {
        string? problem = null;
        lock (DisplayGate)
            if (_heldDisplay == null) problem = PictureCards.Platform.Raylib.DisplayProbe.FindProblem(out _heldDisplay);
        Require(problem == null, $"no graphical display ({problem}; run under xvfb-run)");
    }

    public static void RequireTool(string name) => Require(FindTool(name) != null, $"{name} is not installed");

    /// <summary>A running sound server and the tools the sound tests use to ask it and to record its null sink.</summary>
    public static void RequireSoundServer()
    {
        RequireTool("pactl");
        RequireTool("parec");
        var (code, info) = Exec("pactl", "info");
        Require(code == 0, "no sound server is running: " + info.Trim());
    }

    public static void Require(bool condition, string why)
    {
        if (condition) return;
        if (OnCi) Assert.Fail($"CI=true but {why}");
        Skip.If(true, why);
    }

    public static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Opens a raylib window for a test (skipping without a display); the caller closes it.</summary>
    public static void OpenWindow(int width, int height, string title)
    {
        RequireDisplay(); // holds a connection, so the server does not reset between the tests' windows
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "the window did not open");
    }

    public static string FontPath => Path.Combine(Paths.Assets, PictureCards.AuthoredScene.AppScene.FontPath);

    /// <summary>Runs a program to its end and returns its exit code and output; code -1 when it could not be started.</summary>
    public static (int Code, string Output) Exec(string file, string args, int timeoutMs = 10000)
    {
        Process p;
        try { p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!; }
        catch (System.ComponentModel.Win32Exception e) { return (-1, $"{file} could not be started: {e.Message}"); }
        using var _ = p;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); return (-1, "timed out"); }
        // A program that leaves a child behind holding its output (a sound server it started) would keep
        // the reads open for ever: what arrived within a moment is what it said.
        if (!Task.WaitAll(new Task[] { stdout, stderr }, 2000)) return (p.ExitCode, (stdout.IsCompleted ? stdout.Result : "") + " (output left open)");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Runs a real-device test's body with a bound: a device or server that stops answering fails the
    /// test with the reason after <paramref name="limit"/> instead of holding the run for ever. The body
    /// runs on a thread of its own; one that never returns is left behind (the run's other real-device
    /// tests then fail the same way, each within its bound).
    /// </summary>
    public static void Bounded(TimeSpan limit, string what, Action body)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = what };
        thread.Start();
        if (!thread.Join(limit))
            Assert.Fail($"{what} did not finish within {limit.TotalSeconds:0} s: the display, audio device or sound server stopped answering");
        failure?.Throw();
    }

    /// <summary>A picture made in code: left half red, right half blue, a white frame.</summary>
    public static DecodedImage TwoColourPicture(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            var frame = x < 4 || y < 4 || x >= w - 4 || y >= h - 4;
            var c = frame ? Color.White : x < w / 2 ? Color.Hex(0xE53935) : Color.Hex(0x1E63E9);
            px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
        }
        return new DecodedImage(w, h, px);
    }

    public static DecodedImage Solid(int w, int h, Color c)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A; }
        return new DecodedImage(w, h, px);
    }
}
