using System.Diagnostics;
using Microsoft.Data.Sqlite;
using PictureCards.Platform;
using PictureCards.Progress;

namespace PictureCards.Reliability;

/// <summary>
/// Kills a child that records answers into the progress store with SIGKILL at random moments, then opens
/// the store as the next start of the app would and checks it.
/// <para>
/// The child numbers its answers on from what the store holds and reports, after each committed batch,
/// the last answer number in it. Since the writer commits records in the order they were queued, what the
/// store holds after any kill must be a prefix of what the child queued: answers 1..M with no gap, M not
/// below the last number reported committed, the tests (one after every fifth answer) and the card
/// views (one before every answer) agreeing with M. Anything else is a torn state.
/// </para>
/// The kill moment is chosen without the clock: after a random number of reported commits (or right after
/// the child starts opening the store), and then a random busy wait, so it falls anywhere in a write,
/// in the opening, migration or pruning.
/// </summary>
public static class ProgressKills
{
    public const string Category = "kill";
    private const int TestEvery = 5;

    public sealed record Result(int Kills, int ChildrenEndedFirst, long AnswersCommitted, long AnswersFound, int TornStates, IReadOnlyList<string> Problems);

    /// <summary>`progress-kills [--count 1000] [--seed 1] [--out FOLDER]`: the kills, with this tool as the child.</summary>
    public static int Command(string[] args)
    {
        string? Arg(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var folder = Arg("--out") ?? Path.Combine(Path.GetTempPath(), "picturecards-progress-kills");
        var result = Run(int.Parse(Arg("--count") ?? "1000"), int.Parse(Arg("--seed") ?? "1"), folder,
            path => new ProcessStartInfo("dotnet") { ArgumentList = { typeof(ProgressKills).Assembly.Location, "progress-kill-child", path } }, Console.Out);
        return result.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Runs <paramref name="count"/> kills; <paramref name="child"/> makes the start of a child writing the given store.</summary>
    public static Result Run(int count, int seed, string folder, Func<string, ProcessStartInfo> child, TextWriter output)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        var path = Path.Combine(folder, "data", AppFolders.AppName, ProgressStore.FileName);
        var rng = new Random(seed);
        long committed = 0, found = 0;
        int kills = 0, ended = 0, torn = 0;
        var problems = new List<string>();
        for (var i = 0; i < count && problems.Count < 10; i++)
        {
            var start = child(path);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            using var p = Process.Start(start)!;
            var errors = p.StandardError.ReadToEndAsync();
            var early = rng.Next(10) == 0;
            var commits = early ? 0 : rng.Next(0, 8);
            var seenCommits = 0;
            string? line;
            var opened = false;
            var stuck = false;
            while (true)
            {
                // A bound, not a measure: a child that says nothing for a minute is stuck, and the run goes on without it.
                var read = p.StandardOutput.ReadLineAsync();
                if (!read.Wait(TimeSpan.FromMinutes(1))) { stuck = true; problems.Add($"kill {i}: the child said nothing for a minute"); break; }
                if ((line = read.Result) == null) break;
                if (line == "opening" && early) break;
                if (line.StartsWith("ready ", StringComparison.Ordinal)) opened = true;
                else if (line.StartsWith("committed ", StringComparison.Ordinal))
                {
                    committed = Math.Max(committed, long.Parse(line.AsSpan(10)));
                    if (++seenCommits > commits) break;
                }
                else if (line.StartsWith("error ", StringComparison.Ordinal)) { problems.Add($"kill {i}: the child says: {line}"); break; }
            }
            Thread.SpinWait(rng.Next(0, 400_000));
            if (p.HasExited) ended++;
            else { p.Kill(entireProcessTree: true); kills++; }
            p.WaitForExit();
            // Lines already printed before the kill still count: each says a batch was committed.
            while (!stuck && (line = p.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("committed ", StringComparison.Ordinal)) committed = Math.Max(committed, long.Parse(line.AsSpan(10)));
            if (!opened && !early && errors.Result.Length > 0) problems.Add($"kill {i}: the child failed: {errors.Result.Trim()}");

            var problem = Check(path, committed, out var m);
            found = m;
            if (problem != null)
            {
                var keep = Path.Combine(folder, $"failure-{i}");
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)));
                problems.Add($"kill {i}: {problem}; files kept in {keep}");
                torn++;
            }
            if ((i + 1) % 100 == 0) output.WriteLine($"progress kills: {i + 1} runs, {committed} answers committed, {found} found, {problems.Count} problems");
        }
        output.WriteLine($"progress kills: seed {seed}: {kills} kills ({ended} children ended first), {committed} answers reported committed, {found} answers found, {torn} torn states");
        foreach (var problem in problems) output.WriteLine("progress kills: " + problem);
        return new Result(kills, ended, committed, found, torn, problems);
    }

    /// <summary>Null when the store opens whole, holding a prefix of what the children queued with at least <paramref name="committed"/> answers.</summary>
    public static string? Check(string path, long committed, out long answers)
    {
        answers = 0;
        if (!File.Exists(path)) return committed > 0 ? "the store is gone" : null;
        var log = new AppLog();
        using (var store = new ProgressStore(path, log))
        {
            if (!store.Ready.Wait(TimeSpan.FromMinutes(1))) return "the store did not open within a minute";
            // A child killed while it made the file leaves it empty: said in a line, and nothing was committed to lose.
            var lines = log.Lines.Where(l => !(committed == 0 && l.EndsWith("was empty; starting a fresh store in it", StringComparison.Ordinal))).ToList();
            if (store.Storage != ProgressStorage.File || lines.Count > 0)
                return $"the store did not open as it was ({store.Storage}): {string.Join(" | ", lines)}";
            var snapshot = store.LoadAsync().Result;
            if (snapshot.Category(Category).TestsTaken == 0 && committed >= 2 * TestEvery) return "the snapshot has no tests";
        }
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using (var c = db.CreateCommand())
        {
            c.CommandText = "PRAGMA integrity_check";
            if (c.ExecuteScalar() as string is var integrity && integrity != "ok") return "integrity check: " + integrity;
        }
        long first = 0, rows = 0;
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT card FROM answers WHERE category = $c ORDER BY id";
            c.Parameters.AddWithValue("$c", Category);
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                var n = long.Parse(r.GetString(0));
                if (rows++ == 0) first = n;
                else if (n != answers + 1) return $"answer {n} follows answer {answers}";
                answers = n;
            }
        }
        // The oldest answers beyond the store's cap are dropped at open, by design; nothing else may be missing.
        if (first > 1 && rows != ProgressStore.MaxAnswers) return $"answers {first}..{answers} kept: {first - 1} missing below the cap";
        if (answers < committed) return $"{answers} answers found, {committed} were reported committed";
        long tests, views;
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT (SELECT count(*) FROM tests WHERE category = $c), (SELECT coalesce(sum(count), 0) FROM seen WHERE category = $c)";
            c.Parameters.AddWithValue("$c", Category);
            using var r = c.ExecuteReader();
            r.Read();
            tests = r.GetInt64(0);
            views = r.GetInt64(1);
        }
        using (var c = db.CreateCommand())
        {
            // The cards' counts must be those of the answers kept, to the answer.
            c.CommandText = """
                SELECT count(*) FROM (SELECT category, card, sum(right = 0) AS wrong, sum(right) AS right FROM answers GROUP BY category, card) AS a
                FULL JOIN words AS w USING (category, card)
                WHERE a.wrong IS NOT w.wrong OR a.right IS NOT w.right
                """;
            if ((long)c.ExecuteScalar()! is var differ && differ > 0) return $"{differ} cards' counts differ from their answers";
        }
        var full = answers / TestEvery;
        if (!(tests == full || (answers % TestEvery == 0 && tests == full - 1))) return $"{tests} tests after {answers} answers";
        if (views != answers && views != answers + 1) return $"{views} card views after {answers} answers";
        return null;
    }

    /// <summary>The child: records answers until killed, printing "committed N" after each batch that holds answer N.</summary>
    public static int Child(string path)
    {
        // Where the last child was killed: the test of its last fifth answer, or the view before its next
        // answer, may or may not have been committed; this child goes on so that the store stays a prefix.
        long answers = 0, tests = 0, views = 0;
        if (File.Exists(path))
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = """
                SELECT (SELECT coalesce(max(CAST(card AS INTEGER)), 0) FROM answers WHERE category = $c), (SELECT count(*) FROM tests WHERE category = $c),
                       (SELECT coalesce(sum(count), 0) FROM seen WHERE category = $c)
                """;
            c.Parameters.AddWithValue("$c", Category);
            try
            {
                using var r = c.ExecuteReader();
                r.Read();
                (answers, tests, views) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
            }
            catch (SqliteException) { } // no tables yet: the last child was killed before its store was made
        }
        var output = Console.Out;
        output.WriteLine("opening");
        output.Flush();
        var log = new AppLog(Console.Error);
        using var store = new ProgressStore(path, log);
        // The answer number of each queued answer by its sequence number, to say which answers a commit holds.
        var bySequence = new SortedList<long, long>();
        var gate = new object();
        long reported = answers;
        store.BatchCommitted += sequence =>
        {
            long n;
            lock (gate)
            {
                n = reported;
                while (bySequence.Count > 0 && bySequence.Keys[0] <= sequence) { n = bySequence.Values[0]; bySequence.RemoveAt(0); }
                reported = n;
                Monitor.PulseAll(gate);
            }
            lock (output) { output.WriteLine($"committed {n}"); output.Flush(); }
        };
        store.Ready.Wait();
        if (store.Storage != ProgressStorage.File) { output.WriteLine("error the store is not in its file"); output.Flush(); return 1; }
        lock (output) { output.WriteLine($"ready {answers}"); output.Flush(); }
        var wrong = 0;
        if (tests < answers / TestEvery) store.RecordTest(Category, 3, 2);
        var viewed = views > answers;
        while (true)
        {
            var n = ++answers;
            var right = n % 3 != 0;
            if (!right) wrong++;
            if (!viewed) store.RecordSeen(Category, "c" + (n % 40));
            viewed = false;
            lock (gate)
            {
                bySequence[store.RecordAnswer(Category, n.ToString("D9"), right)] = n;
                // Some dozens of records ahead of the disk at most, so batches stay the size the app makes.
                while (n - reported > 50) Monitor.Wait(gate);
            }
            if (n % TestEvery == 0)
            {
                store.RecordTest(Category, Math.Clamp(5 - wrong, 1, 5), wrong);
                wrong = 0;
            }
            store.AddPlayTime(0.25);
        }
    }
}
