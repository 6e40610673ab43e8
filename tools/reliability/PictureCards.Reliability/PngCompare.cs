/*
 * Builds a set of PNG files from a seed, decodes them both in-process and by running an
 * ImageMagick executable, and compares the outcomes as short strings. An outcome is either
 * "rejected" or the size plus a hash of the RGBA bytes, so one string comparison covers both
 * acceptance and pixels. Run makes the cases and writes them to a temp folder, Ours and Theirs
 * produce the two strings, and Explain is asked only when they differ. A mismatch it cannot
 * explain makes the exit code 1.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using PictureCards.Platform;

namespace PictureCards.Reliability;

/// <summary>
/// The app's picture decoder against an independent one (ImageMagick's, which reads PNG through libpng):
/// the shipped pictures, the chunk-order mistakes and a few hundred mutants. Both must accept the same
/// files with the same pixels, or reject the same files. Disagreements are listed; a known, explained one
/// is marked as such and does not fail the run.
/// </summary>
public static class PngCompare
{
    public static int Run(string[] args)
    {
        var count = (int)Args.Long(args, "--count", 300);
        var seed = (int)Args.Long(args, "--seed", 1);
        var convert = new[] { "/usr/bin/convert", "/usr/local/bin/convert", "/usr/bin/magick" }.FirstOrDefault(File.Exists);
        if (convert == null)
        {
            // Without ImageMagick nothing can be compared: that fails a CI run, but elsewhere it
            // counts as a skip with exit code 0.
            Console.WriteLine("png-compare: ImageMagick's convert is not installed" + (Environment.GetEnvironmentVariable("CI") == "true" ? "" : "; skipped"));
            return Environment.GetEnvironmentVariable("CI") == "true" ? 1 : 0;
        }
        var dir = Path.Combine(Path.GetTempPath(), "picturecards-png-compare");
        Directory.CreateDirectory(dir);
        var kind = new PngKind();
        var rng = new Random(seed);
        var cases = new List<(string What, byte[] Bytes)>();
        foreach (var (f, i) in kind.Corpus.Select((f, i) => (f, i))) cases.Add(($"shipped picture {i}", f));
        // The shipped pictures are all in already, even if they outnumber the count; mutants only
        // fill what is left.
        while (cases.Count < count)
        {
            // The index picks the kind of mutant: 33 is divisible by 3 and gets a chunk-order
            // change, 34 and 35 get general mutants.
            var k = cases.Count;
            if (k % 3 == 0)
            {
                var chunks = PngKind.Parse(kind.Corpus[rng.Next(kind.Corpus.Count)])!;
                var mutated = PngKind.Write(PngKind.Ordering(rng, chunks, out var what));
                cases.Add((what, mutated));
            }
            else
            {
                var (bytes, what) = kind.Mutant(seed, k);
                cases.Add((what, bytes));
            }
        }
        int agree = 0, disagree = 0, explained = 0;
        var list = new List<string>();
        for (var i = 0; i < cases.Count; i++)
        {
            var (what, bytes) = cases[i];
            // The number in the file name is the case number in the report, and files stay after
            // the run so that a disagreement can be opened.
            var path = Path.Combine(dir, $"case{i}.png");
            File.WriteAllBytes(path, bytes);
            var ours = Ours(bytes);
            var theirs = Theirs(convert, path);
            if (ours == theirs.Result) { agree++; continue; }
            var why = Explain(ours, theirs, bytes);
            var line = $"case {i} ({what}): ours {ours}, independent {theirs.Result}{(theirs.Warning.Length > 0 ? $" [{theirs.Warning}]" : "")}";
            if (why != null) { explained++; list.Add(line + " — explained: " + why); }
            else { disagree++; list.Add(line + $" — saved as {path}"); }
        }
        // Explained and unexplained lines share these forty places in case order; the totals below
        // still count the rest.
        foreach (var l in list.Take(40)) Console.WriteLine("  " + l);
        Console.WriteLine($"png-compare: {cases.Count} files: {agree} agree, {explained} explained disagreements, {disagree} unexplained");
        return disagree == 0 ? 0 : 1;
    }

    /// <summary>
    /// A refusal by InvalidDataException is a normal outcome. Any other exception gives "threw
    /// ...", which Theirs never returns and Explain does not excuse, so it always fails the run.
    /// </summary>
    private static string Ours(byte[] d)
    {
        try
        {
            var img = PngDecoder.Decode(d);
            return $"{img.Width}x{img.Height} {Hash(img.Rgba)}";
        }
        catch (InvalidDataException) { return "rejected"; }
        catch (Exception e) { return $"threw {e.GetType().Name}"; }
    }

    private static (string Result, string Warning) Theirs(string convert, string path)
    {
        // The "png:" prefix fixes the format whatever the bytes look like, and -regard-warnings
        // lets a warning count as a failure through the exit code.
        var size = Run(convert, "-quiet", "-regard-warnings", "png:" + path, "-format", "%w %h", "info:");
        if (size.Code != 0) return ("rejected", FirstLine(size.Err));
        var wh = System.Text.Encoding.ASCII.GetString(size.Out).Split(' ');
        // Raw output has no header, so 2x8 and 4x4 pictures could give the same bytes; that is why
        // the size is asked for separately. Depth 8 gives one byte per sample.
        var pixels = Run(convert, "-quiet", "-regard-warnings", "png:" + path, "-depth", "8", "rgba:-");
        if (pixels.Code != 0) return ("rejected", FirstLine(pixels.Err));
        return ($"{wh[0]}x{wh[1]} {Hash(pixels.Out)}", "");
    }

    /// <summary>Disagreements with a known cause that is not a fault of either decoder.</summary>
    private static string? Explain(string ours, (string Result, string Warning) theirs, byte[] d)
    {
        // Our size limit is deliberate: pictures larger than 2048 on a side are refused before any allocation.
        var chunks = PngKind.Parse(d);
        var ihdr = chunks?.FirstOrDefault(c => c.Type == "IHDR");
        if (ours == "rejected" && ihdr != null && ihdr.Body.Length == 13)
        {
            // IHDR holds width at byte 0, height at 4, bit depth at 8 and interlace method at 12,
            // the integers big-endian. A width with its top bit set reads as negative, so it is
            // not taken for an oversized picture.
            var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(ihdr.Body);
            var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(ihdr.Body.AsSpan(4));
            if (w > PngDecoder.MaxSide || h > PngDecoder.MaxSide) return "larger than the app's size limit";
            // Interlacing and 16-bit samples are not supported by the app (its content has none).
            if (ihdr.Body[12] == 1) return "interlaced, which the app does not support";
            if (ihdr.Body[8] == 16) return "16-bit samples, which the app does not support";
        }
        return null;
    }

    private static string FirstLine(string s) => s.Split('\n').FirstOrDefault()?.Trim() ?? "";

    /// <summary>
    /// Twelve hex digits are 48 bits of the hash, short enough to read in a report line.
    /// </summary>
    private static string Hash(byte[] b) => Convert.ToHexString(SHA256.HashData(b))[..12];

    private static (int Code, byte[] Out, string Err) Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MAGICK_MEMORY_LIMIT"] = "256MiB";
        psi.Environment["MAGICK_TIME_LIMIT"] = "10";
        using var p = Process.Start(psi)!;
        var ms = new MemoryStream();
        // Stderr is drained while stdout is being copied; otherwise a child filling the stderr
        // pipe would block, and the copy would wait for it forever.
        var errTask = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(ms);
        // The code -1 is non-zero, so Theirs turns a timeout into "rejected" with "timed out" as
        // its warning.
        if (!p.WaitForExit(15000)) { p.Kill(true); return (-1, Array.Empty<byte>(), "timed out"); }
        return (p.ExitCode, ms.ToArray(), errTask.Result);
    }
}
