using System.Diagnostics;
using PictureCards.Reliability;
using Xunit.Abstractions;

namespace PictureCards.Tests.Progress;

/// <summary>
/// The bounded run of the reliability tool's progress kills (CI runs the tool itself with more kills, and
/// the tool's full run is a thousand): a child records answers until it is
/// SIGKILLed at a random moment; after each kill the store must open with every answer the child reported
/// committed, and hold a whole prefix of what it queued.
/// </summary>
public sealed class ProgressKillTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pc-progress-kills-" + Guid.NewGuid().ToString("N"));
    public ProgressKillTests(ITestOutputHelper output) => _out = output;
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Every_committed_answer_survives_eight_kills_and_no_state_is_torn()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGKILL");
        var child = Path.Combine(AppContext.BaseDirectory, "PictureCards.ProgressWriter.dll");
        Assert.True(File.Exists(child), "the writer child is built beside the tests");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var seed = Environment.TickCount & 0xFFFF;
        _out.WriteLine($"seed {seed}");
        var text = new StringWriter();
        var result = ProgressKills.Run(8, seed, _dir, path => new ProcessStartInfo(dotnet) { ArgumentList = { child, path } }, text);
        _out.WriteLine(text.ToString());
        Assert.Empty(result.Problems);
        Assert.True(result.Kills >= 6, $"{result.Kills} of 8 children were killed; the others ended by themselves");
        Assert.True(result.AnswersCommitted > 0, "some answers were committed");
        Assert.True(result.AnswersFound >= result.AnswersCommitted);
    }
}
