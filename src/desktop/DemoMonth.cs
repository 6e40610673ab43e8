using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Progress;

namespace PictureCards.Desktop;

/// <summary>
/// A month of made-up play for a look at the grown-up corner (<c>--demo-month</c>): browsing, tests with
/// their answers and stars, and time played on most days. Written only where no store exists yet, so a
/// child's real progress is never mixed with it.
/// </summary>
internal static class DemoMonth
{
    public static void WriteIfEmpty(string path, IAppLog log, string? manifestPath = null)
    {
        if (File.Exists(path))
        {
            log.Info($"--demo-month: {path} exists; left as it is");
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var manifest = manifestPath != null ? ContentManifest.Load(manifestPath, log) : new ContentManifest();
        var time = new MovableTime();
        var random = new Random(2026);
        var today = DateTimeOffset.Now;
        using var store = new ProgressStore(path, log, time);
        for (var d = 29; d >= 0; d--)
        {
            time.Now = today.AddDays(-d).Date.AddHours(17).ToUniversalTime();
            if (random.Next(5) == 0) continue; // a day without play
            store.AddPlayTime(60 * random.Next(4, 40) + random.Next(60));
            foreach (var number in new[] { 1, 2, 3, 4, 5, 6 }.OrderBy(_ => random.Next()).Take(2))
            {
                var cards = Cards(manifest, number);
                var category = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                foreach (var card in cards.Take(random.Next(3, cards.Count + 1))) store.RecordSeen(category, card);
                if (random.Next(2) == 0) continue;
                var wrong = 0;
                foreach (var card in cards.OrderBy(_ => random.Next()).Take(Math.Min(10, cards.Count)))
                {
                    // The first cards of each category are the "hard" ones of this child.
                    if (random.Next(cards.IndexOf(card) < 3 ? 2 : 8) == 0) { store.RecordAnswer(category, card, right: false); wrong++; }
                    store.RecordAnswer(category, card, right: true);
                }
                var stars = wrong == 0 ? 5 : wrong < 3 ? 4 : wrong < 6 ? 3 : wrong < 8 ? 2 : 1;
                store.RecordTest(category, stars, wrong);
            }
        }
        store.FlushAsync().Wait(TimeSpan.FromSeconds(10));
        log.Info($"--demo-month: a month of play written to {path}");
    }

    private static List<string> Cards(ContentManifest manifest, int number)
    {
        var ids = manifest.Category(number - 1).Cards.Select(c => c.Id).Where(id => id.Length > 0).ToList();
        return ids.Count > 0 ? ids : Enumerable.Range(0, 12).Select(i => $"card{i}").ToList();
    }

    private sealed class MovableTime : TimeProvider
    {
        public DateTimeOffset Now = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
