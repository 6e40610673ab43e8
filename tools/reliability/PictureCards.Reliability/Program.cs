namespace PictureCards.Reliability;

/// <summary>The reliability tools, one subcommand each (see tools/reliability/README.md).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var rest = args.Skip(1).ToArray();
        switch (args.FirstOrDefault())
        {
            case "monkey": return Monkey.Run(rest);
            case "hostile": return Hostile.Run(rest);
            case "hostile-child": return Hostile.Child(rest);
            case "hostile-save": return Hostile.Save(rest);
            case "png-compare": return PngCompare.Run(rest);
            case "kills": return Kills.Run(rest);
            case "netfaults": return NetFaults.Run(rest);
            case "netfaults-app": return AppDownloads.Child(rest);
            case "kill-child": return Kills.Child(rest);
            default:
                Console.Error.WriteLine("usage: PictureCards.Reliability monkey|hostile|kills|netfaults [options] (see tools/reliability/README.md)");
                return 2;
        }
    }
}
