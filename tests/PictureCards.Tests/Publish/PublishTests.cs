using System.Diagnostics;
using System.Runtime.InteropServices;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Publish;

/// <summary>
/// The installable program: a trimmed, self-contained publish that runs its self-check. It takes about a
/// minute, so it runs only when asked for (PICTURECARDS_PUBLISH_TEST=1) and on CI (CI=true).
/// </summary>
public sealed class PublishTests
{
    private static bool Asked =>
        Environment.GetEnvironmentVariable("PICTURECARDS_PUBLISH_TEST") == "1"
        || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, Dictionary<string, string>? env = null, int timeoutMs = 240_000)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out: " + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [SkippableFact]
    public void The_trimmed_self_contained_program_passes_its_self_check()
    {
        Skip.IfNot(Asked, "publishing takes about a minute: set PICTURECARDS_PUBLISH_TEST=1 (CI runs it)");
        var root = Path.Combine(Path.GetTempPath(), $"pc-publish-test-{Environment.ProcessId}");
        var output = Path.Combine(root, "app");
        var home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        try
        {
            var (code, log) = Run("dotnet", new[]
            {
                "publish", Path.Combine(Paths.Root, "src", "desktop", "PictureCards.Desktop.csproj"),
                "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", output, "-nologo",
            });
            Assert.True(code == 0, "publish failed:\n" + log);
            // Trimming that cannot see what the program uses is a fault waiting for a user to find it.
            var trimWarnings = log.Split('\n').Where(l => l.Contains("warning IL", StringComparison.Ordinal)).Distinct().ToList();
            Assert.True(trimWarnings.Count == 0, "trim warnings:\n" + string.Join("\n", trimWarnings));

            // Self-contained (its own runtime beside it) and trimmed (framework parts it never uses left out).
            var program = Path.Combine(output, OperatingSystem.IsWindows() ? "PictureCards.Desktop.exe" : "PictureCards.Desktop");
            Assert.True(File.Exists(program), "no program file");
            Assert.True(Directory.EnumerateFiles(output, "*coreclr*").Any(), "the runtime is not beside the program");
            Assert.False(File.Exists(Path.Combine(output, "System.Private.Xml.dll")), "not trimmed: System.Private.Xml.dll is there");
            Assert.True(File.Exists(Path.Combine(output, "assets", "content", "manifest.json")), "the assets are not beside the program");
            Assert.True(File.Exists(Path.Combine(output, "bundles", "index.json")), "the bundles of categories 3 to 15 are not beside the program");

            // Its self-check, with a home of its own: it must pass and leave that home as it found it.
            var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"), ["DOTNET_ROOT"] = "" };
            var (checkCode, checkOutput) = Run(program, new[] { "--self-check" }, env, 60_000);
            Assert.True(checkCode == 0, $"self-check exited with {checkCode}:\n{checkOutput}");
            Assert.Contains("self-check: passed", checkOutput);
            Assert.Contains("settings saved and read back", checkOutput);
            Assert.Contains("the first card opened and spoke", checkOutput);
            Assert.Empty(Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
