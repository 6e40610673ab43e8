namespace PictureCards.Bench;

/// <summary>
/// How the benchmark starts itself again under a virtual screen when there is no display: the same
/// program with the same words, `compare` included, so the run under xvfb-run does what was asked.
/// Kept free of everything else so the tests can check the command line it builds.
/// </summary>
public static class VirtualScreen
{
    /// <summary>The screen the virtual display gets: the window's default size, so it fills the screen.</summary>
    public const string ScreenSpec = "-screen 0 1280x720x24";

    /// <summary>Set in the child's environment, so a run that still finds no display stops instead of starting itself forever.</summary>
    public const string MarkerVariable = "PICTURECARDS_BENCH_XVFB";

    /// <summary>
    /// xvfb-run's arguments to run <paramref name="benchDll"/> with the benchmark's own
    /// <paramref name="mode"/> word and the rest of its arguments unchanged, in order.
    /// </summary>
    public static IReadOnlyList<string> Arguments(string benchDll, string mode, IEnumerable<string> rest)
    {
        var list = new List<string> { "-a", "-s", ScreenSpec, "dotnet", "exec", benchDll, mode };
        list.AddRange(rest);
        return list;
    }
}
