using System.Globalization;

namespace PictureCards.Bench;

/// <summary>What the operating system says about this process: CPU time and resident memory, from /proc.</summary>
public static class ProcStats
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>User plus system CPU seconds of the whole process (every thread), from /proc/self/stat.</summary>
    public static double CpuSeconds() => CpuSecondsOf("self");

    /// <summary>The same for another process, read from outside it (<paramref name="pid"/> as in /proc).</summary>
    public static double CpuSecondsOf(string pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; fields count from after its closing parenthesis.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        var stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / TicksPerSecond;
    }

    /// <summary>A field of /proc/self/status in MiB (VmRSS, VmHWM, RssAnon, RssFile).</summary>
    public static double StatusMiB(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            var kb = long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            return kb / 1024.0;
        }
        return double.NaN;
    }

    public static double ResidentMiB() => StatusMiB("VmRSS");

    /// <summary>The app's font: the one TTF in the assets' Fonts folder (whatever its name), so the floor draws with the same font.</summary>
    public static string FontPath(string assets)
    {
        var fonts = Directory.Exists(Path.Combine(assets, "Fonts")) ? Directory.GetFiles(Path.Combine(assets, "Fonts"), "*.ttf") : Array.Empty<string>();
        Array.Sort(fonts, StringComparer.Ordinal);
        return fonts.Length > 0 ? fonts[0] : Path.Combine(assets, "Fonts", "missing.ttf");
    }

    /// <summary>One result line for the comparing parent: "RESULT key value".</summary>
    /// <summary>
    /// A line that tells the parent benchmark that a stretch it measures from outside begins or ends
    /// (<see cref="IdleBegin"/>, <see cref="IdleEnd"/>): the process itself does nothing while it is measured.
    /// </summary>
    public static void Mark(string mark)
    {
        Console.WriteLine(mark);
        Console.Out.Flush();
    }

    public const string IdleBegin = "IDLE_BEGIN";
    public const string IdleEnd = "IDLE_END";

    public static void Report(string key, double value)
    {
        Console.WriteLine(FormattableString.Invariant($"RESULT {key} {value:0.######}"));
        Console.Out.Flush();
    }

    /// <summary>Says the first frame is on screen (the parent times it from the moment it started this process).</summary>
    public static void Painted()
    {
        Console.WriteLine("PAINTED");
        Console.Out.Flush();
    }
}
