using Microsoft.Data.Sqlite;

namespace PictureCards.Progress;

/// <summary>Writes one batch of records inside the caller's transaction.</summary>
internal static class Writer
{
    public static void Write(SqliteConnection db, List<ProgressStore.Write> records, Dictionary<string, double> play)
    {
        SqliteCommand? answer = null, word = null, test = null, best = null, seen = null;
        try
        {
            foreach (var r in records)
            {
                switch (r)
                {
                    case ProgressStore.Answer a:
                        answer ??= Prepare(db, "INSERT INTO answers(category, card, right, at) VALUES($c, $k, $r, $t)", "$c", "$k", "$r", "$t");
                        Run(answer, a.Category, a.Card, a.Right ? 1 : 0, a.At);
                        word ??= Prepare(db, """
                            INSERT INTO words(category, card, wrong, right, last_wrong) VALUES($c, $k, 1 - $r, $r, CASE WHEN $r = 0 THEN $t END)
                            ON CONFLICT(category, card) DO UPDATE SET wrong = wrong + excluded.wrong, right = right + excluded.right,
                                last_wrong = coalesce(excluded.last_wrong, last_wrong)
                            """, "$c", "$k", "$r", "$t");
                        Run(word, a.Category, a.Card, a.Right ? 1 : 0, a.At);
                        break;
                    case ProgressStore.Test t:
                        test ??= Prepare(db, "INSERT INTO tests(category, stars, wrong, at) VALUES($c, $s, $w, $t)", "$c", "$s", "$w", "$t");
                        Run(test, t.Category, t.Stars, t.Wrong, t.At);
                        best ??= Prepare(db, """
                            INSERT INTO best(category, stars, at) VALUES($c, $s, $t)
                            ON CONFLICT(category) DO UPDATE SET stars = excluded.stars, at = excluded.at WHERE excluded.stars > best.stars
                            """, "$c", "$s", "$t");
                        Run(best, t.Category, t.Stars, t.At);
                        break;
                    case ProgressStore.Seen s:
                        seen ??= Prepare(db, """
                            INSERT INTO seen(category, card, count, first_at, last_at) VALUES($c, $k, 1, $t, $t)
                            ON CONFLICT(category, card) DO UPDATE SET count = count + 1, last_at = excluded.last_at
                            """, "$c", "$k", "$t");
                        Run(seen, s.Category, s.Card, s.At);
                        break;
                }
            }
            if (play.Count > 0)
            {
                using var p = Prepare(db, """
                    INSERT INTO play(day, seconds) VALUES($d, $s)
                    ON CONFLICT(day) DO UPDATE SET seconds = seconds + excluded.seconds
                    """, "$d", "$s");
                foreach (var (day, seconds) in play) Run(p, day, seconds);
            }
        }
        finally
        {
            answer?.Dispose();
            word?.Dispose();
            test?.Dispose();
            best?.Dispose();
            seen?.Dispose();
        }
    }

    private static SqliteCommand Prepare(SqliteConnection db, string sql, params string[] names)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        foreach (var n in names) c.Parameters.Add(new SqliteParameter { ParameterName = n });
        return c;
    }

    private static void Run(SqliteCommand c, params object[] values)
    {
        for (var i = 0; i < values.Length; i++) c.Parameters[i].Value = values[i];
        c.ExecuteNonQuery();
    }
}
