/*
 * Turns a batch of answer, test and seen-card records into rows, and play seconds into totals per
 * day. Answers and tests each go to a log table and then to a summary table kept by upsert, so the
 * two stay in step only if the caller's transaction takes or drops the batch as a whole.
 */
namespace PictureCards.Progress;

/// <summary>Writes one batch of records inside the caller's transaction.</summary>
internal static class Writer
{
    public static void Write(Database db, List<ProgressStore.Write> records, Dictionary<string, double> play)
    {
        // Each stays null until the first record of its kind, then serves the rest of the batch.
        Statement? answer = null, word = null, test = null, best = null, seen = null;
        try
        {
            foreach (var r in records)
            {
                switch (r)
                {
                    case ProgressStore.Answer a:
                        answer ??= db.Prepare("INSERT INTO answers(category, card, right, at) VALUES($c, $k, $r, $t)");
                        answer.Bind("$c", a.Category).Bind("$k", a.Card).Bind("$r", a.Right ? 1 : 0).Bind("$t", a.At).Run();
                        // A wrong answer ($r = 0) adds 1 to wrong and sets last_wrong; a right one
                        // adds 1 to right and yields NULL there, so coalesce keeps the earlier
                        // time.
                        word ??= db.Prepare("""
                            INSERT INTO words(category, card, wrong, right, last_wrong) VALUES($c, $k, 1 - $r, $r, CASE WHEN $r = 0 THEN $t END)
                            ON CONFLICT(category, card) DO UPDATE SET wrong = wrong + excluded.wrong, right = right + excluded.right,
                                last_wrong = coalesce(excluded.last_wrong, last_wrong)
                            """);
                        word.Bind("$c", a.Category).Bind("$k", a.Card).Bind("$r", a.Right ? 1 : 0).Bind("$t", a.At).Run();
                        break;
                    case ProgressStore.Test t:
                        test ??= db.Prepare("INSERT INTO tests(category, stars, wrong, at) VALUES($c, $s, $w, $t)");
                        test.Bind("$c", t.Category).Bind("$s", t.Stars).Bind("$w", t.Wrong).Bind("$t", t.At).Run();
                        // Only a strictly better result replaces the row: with 4 stars stored,
                        // another 4 keeps the first date, while 5 replaces both.
                        best ??= db.Prepare("""
                            INSERT INTO best(category, stars, at) VALUES($c, $s, $t)
                            ON CONFLICT(category) DO UPDATE SET stars = excluded.stars, at = excluded.at WHERE excluded.stars > best.stars
                            """);
                        best.Bind("$c", t.Category).Bind("$s", t.Stars).Bind("$t", t.At).Run();
                        break;
                    case ProgressStore.Seen s:
                        // first_at is written by the insert alone; later sightings move only count
                        // and last_at.
                        seen ??= db.Prepare("""
                            INSERT INTO seen(category, card, count, first_at, last_at) VALUES($c, $k, 1, $t, $t)
                            ON CONFLICT(category, card) DO UPDATE SET count = count + 1, last_at = excluded.last_at
                            """);
                        seen.Bind("$c", s.Category).Bind("$k", s.Card).Bind("$t", s.At).Run();
                        break;
                }
            }
            if (play.Count > 0)
            {
                // Seconds are added to the day's row: 120 stored and 30 passed give 150.
                using var p = db.Prepare("""
                    INSERT INTO play(day, seconds) VALUES($d, $s)
                    ON CONFLICT(day) DO UPDATE SET seconds = seconds + excluded.seconds
                    """);
                foreach (var (day, seconds) in play) p.Bind("$d", day).Bind("$s", seconds).Run();
            }
        }
        finally
        {
            // Runs even when a record fails; kinds that never occurred are still null.
            answer?.Dispose();
            word?.Dispose();
            test?.Dispose();
            best?.Dispose();
            seen?.Dispose();
        }
    }
}
