/*
 * Dispatches on the first argument to one of the reliability tools, hands it the remaining
 * arguments and returns its result as the process exit code. Some subcommands are child processes
 * that another tool starts from this same assembly, so their names are a contract between the two
 * sides.
 */
namespace PictureCards.Reliability;

/// <summary>The reliability tools, one subcommand each (see tools/reliability/README.md).</summary>
public static class Program
{
    /// <summary>Runs a clip file through the app's clip steps one by one, saying how far it got: for a mutant that hangs.</summary>
    private static int ClipProbe(string path)
    {
        var data = File.ReadAllBytes(path);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Console.WriteLine($"{path}: {data.Length} bytes");
        // Each line is printed only after its step has finished, so the last one shown tells which
        // step hangs: "headers checked" without "decoded" points to Decode. The times are
        // cumulative from after the file was read.
        var length = PictureCards.Platform.AudioDecoder.ReadLength(data);
        Console.WriteLine($"headers checked: {length:0.###} s long ({sw.ElapsedMilliseconds} ms)");
        var audio = PictureCards.Platform.AudioDecoder.Decode(data);
        Console.WriteLine($"decoded: {audio.Samples.Length} samples ({sw.ElapsedMilliseconds} ms)");
        return 0;
    }

    public static int Main(string[] args)
    {
        var rest = args.Skip(1).ToArray();
        switch (args.FirstOrDefault())
        {
            case "monkey": return Monkey.Run(rest);
            case "gate-rate": return GateRate.Run(rest);
            case "hostile": return Hostile.Run(rest);
            case "hostile-child": return Hostile.Child(rest);
            case "hostile-save": return Hostile.Save(rest);
            case "png-compare": return PngCompare.Run(rest);
            case "clip-probe": return ClipProbe(rest[0]);
            case "kills": return Kills.Run(rest);
            case "netfaults": return NetFaults.Run(rest);
            case "netfaults-app": return AppDownloads.Child(rest);
            case "kill-child": return Kills.Child(rest);
            case "progress-kills": return ProgressKills.Command(rest);
            // ProgressKills.Command starts this by name with the store path as its only argument,
            // so a rename must be made there too.
            case "progress-kill-child": return ProgressKills.Child(rest[0]);
            default:
                // A missing subcommand lands here as well, since FirstOrDefault then gives null;
                // code 2 keeps misuse apart from the 1 of a failed check.
                Console.Error.WriteLine("usage: PictureCards.Reliability monkey|hostile|kills|netfaults [options] (see tools/reliability/README.md)");
                return 2;
        }
    }
}
