using PictureCards.Bench;

namespace PictureCards.Tests.Bench;

/// <summary>
/// The benchmark's `compare` run starts itself again under xvfb-run when there is no display; the child
/// must get the same words it was given, `compare` first (without it the child silently ran the
/// headless benchmark instead).
/// </summary>
public class VirtualScreenTests
{
    private const string Dll = "/some dir/bin/Release/net10.0/PictureCards.Bench.dll";

    public static TheoryData<string[]> Rests => new()
    {
        Array.Empty<string>(),
        new[] { "--no-publish" },
        new[] { "--rounds", "1", "--paint-rounds", "2", "--no-publish" },
        // A word with spaces stays one word; a word that looks like xvfb-run's own options is the child's.
        new[] { "--label", "tree at 1a2b3c, second try", "-a", "-s" },
    };

    [Theory]
    [MemberData(nameof(Rests))]
    public void The_child_gets_compare_and_the_same_arguments_in_order(string[] rest)
    {
        var args = VirtualScreen.Arguments(Dll, "compare", rest);

        // xvfb-run's own part: its options, then the command it runs.
        Assert.Equal(new[] { "-a", "-s", VirtualScreen.ScreenSpec }, args.Take(3));
        var command = args.Skip(3).ToArray();
        Assert.Equal("dotnet", command[0]);
        var dll = Array.IndexOf(command, Dll);
        Assert.True(dll > 0, "the benchmark's assembly is in the command");
        // What the benchmark's Main receives.
        var childArgs = command[(dll + 1)..];
        Assert.Equal("compare", childArgs[0]);
        Assert.Equal(rest, childArgs[1..]);
    }

    [Fact]
    public void The_screen_spec_is_one_argument_that_fits_the_default_window()
    {
        var args = VirtualScreen.Arguments(Dll, "compare", Array.Empty<string>());
        var spec = args[Array.IndexOf(args.ToArray(), "-s") + 1];
        Assert.Matches(@"^-screen 0 (\d+)x(\d+)x24$", spec);
        var m = System.Text.RegularExpressions.Regex.Match(spec, @"(\d+)x(\d+)x");
        Assert.True(int.Parse(m.Groups[1].Value) >= 1280 && int.Parse(m.Groups[2].Value) >= 720, "the 1280x720 window fits the virtual screen");
    }
}
