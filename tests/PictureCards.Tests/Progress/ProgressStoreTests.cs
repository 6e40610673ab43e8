/*
 * Checks the progress store through its public calls: what is recorded must come back in the
 * snapshot that Load returns, with the expected counts, order and local days. xUnit makes a new
 * instance of the class per test, so a test has its own folder and clock and sees no records of
 * another. Tests about lasting data close the store at the end of a using block, which must write
 * what is still queued, and then open it again on the same file. Ages and the order of mistakes
 * are exact because the clock moves only where a test moves it.
 */
using PictureCards.Progress;

namespace PictureCards.Tests.Progress;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly StoreFolder _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Records_last_across_a_restart_and_read_back_as_the_screens_need_them()
    {
        using (var store = _f.Open())
        {
            Assert.Equal(ProgressStorage.File, store.Storage);
            // Cat is seen twice and dog once: two cards seen, but three views.
            store.RecordSeen("3", "cat");
            store.RecordSeen("3", "cat");
            store.RecordSeen("3", "dog");
            store.RecordTest("3", 2, 3);
            _f.Time.Advance(TimeSpan.FromMinutes(5));
            store.RecordTest("3", 5, 0);
            _f.Time.Advance(TimeSpan.FromMinutes(5));
            store.RecordTest("3", 4, 1);
            // The grown-up's own category is kept like any other, by its id.
            store.RecordTest("own", 1, 6);
        }
        using (var store = _f.Open())
        {
            var s = store.Load();
            var c = s.Category("3");
            Assert.Equal((2, 3, 3, 5), (c.CardsSeen, c.Views, c.TestsTaken, c.BestStars));
            // Tests come back in the order they were taken, not by stars: 2, 5, 4, while the best
            // of them is 5.
            Assert.Equal(new[] { 2, 5, 4 }, c.Tests.Select(t => t.Stars));
            Assert.Equal(new[] { 3, 0, 1 }, c.Tests.Select(t => t.Wrong));
            Assert.True(c.Tests[0].At < c.Tests[1].At);
            Assert.Equal(1, s.BestStars("own"));
            // A category with no records reads as zeros instead of failing.
            Assert.Equal(0, s.BestStars("7"));
            Assert.Equal(0, s.Category("7").TestsTaken);
            Assert.Empty(_f.Log.Lines);
        }
    }

    [Fact]
    public void A_snapshot_sees_every_record_queued_before_it()
    {
        using var store = _f.Open();
        // Even numbers are right, so 250 of the 500 answers are wrong, spread over seven cards.
        // Nothing is flushed before Load: the snapshot itself has to wait for the records queued
        // ahead of it.
        for (var i = 0; i < 500; i++) store.RecordAnswer("1", "card" + (i % 7), right: i % 2 == 0);
        store.RecordTest("1", 3, 2);
        var s = store.Load();
        Assert.Equal(3, s.BestStars("1"));
        Assert.Equal(250, s.MostWrong("1", 100).Sum(w => w.Wrong));
        // 500 answers and one test make 501 records, committed by the time the snapshot is back.
        Assert.True(store.Committed >= 501);
    }

    [Fact]
    public void Most_wrong_orders_by_count_then_share_then_latest_mistake_and_filters_by_category()
    {
        using var store = _f.Open();
        // The clock moves on after a card's answers, so a card answered later in the test also has
        // the later latest mistake, which the last tie-break needs.
        void Answers(string category, string card, int wrong, int right)
        {
            for (var i = 0; i < right; i++) store.RecordAnswer(category, card, true);
            for (var i = 0; i < wrong; i++) store.RecordAnswer(category, card, false);
            _f.Time.Advance(TimeSpan.FromSeconds(10));
        }
        Answers("1", "кот", wrong: 3, right: 0);
        Answers("1", "пёс", wrong: 3, right: 3);   // as many mistakes, smaller share: after кот
        Answers("2", "лиса", wrong: 5, right: 9);
        Answers("2", "ёж", wrong: 1, right: 0);
        Answers("2", "волк", wrong: 1, right: 0);  // same count and share as ёж, wrong later: first
        Answers("1", "конь", wrong: 0, right: 4);  // never wrong: not listed

        var s = store.Load();
        // лиса leads with 5 mistakes although it was right 9 times, since count goes before share.
        // кот (3 of 3) then beats пёс (3 of 6), and волк beats ёж by being wrong 20 - 10 = 10
        // seconds later.
        Assert.Equal(new[] { "лиса", "кот", "пёс", "волк", "ёж" }, s.MostWrong().Select(w => w.Card));
        Assert.Equal(new[] { "кот", "пёс" }, s.MostWrong("1").Select(w => w.Card));
        Assert.Equal(new[] { "лиса" }, s.MostWrong("2", limit: 1).Select(w => w.Card));
        var fox = s.MostWrong("2")[0];
        Assert.Equal((5, 9, 14), (fox.Wrong, fox.Right, fox.Answered));
    }

    [Theory]
    [InlineData(3, false, 1)]
    [InlineData(4, true, 0)]
    [InlineData(12, true, 0)]
    public void Hard_words_need_four_cards_answered_wrong(int cardsWrong, bool canStart, int missing)
    {
        using var store = _f.Open();
        // The cards are spread over categories 1 to 3, so the rule has to count them together:
        // four cards wrong once are enough wherever they belong.
        for (var i = 0; i < cardsWrong; i++) store.RecordAnswer((i % 3 + 1).ToString(), "c" + i, false);
        store.RecordAnswer("1", "right-only", true);
        var hard = store.Load().HardWords();
        Assert.Equal((canStart, missing), (hard.CanStart, hard.Missing));
        // The list holds the wrong cards even when there are too few to start, and is cut at
        // DefaultCount when there are more.
        Assert.Equal(Math.Min(cardsWrong, HardWordsRule.DefaultCount), hard.Cards.Count);
        Assert.DoesNotContain(hard.Cards, w => w.Card == "right-only");
    }

    [Fact]
    public void Hard_words_leave_out_cards_the_content_no_longer_has()
    {
        using var store = _f.Open();
        foreach (var card in new[] { "a", "b", "c", "d" }) store.RecordAnswer("own", card, false);
        // The filter has to work before the cards are counted: four were answered wrong, three are
        // left without d, so one is missing.
        var hard = store.Load().HardWords(available: w => w.Card != "d");
        Assert.False(hard.CanStart);
        Assert.Equal(1, hard.Missing);
    }

    [Fact]
    public void Time_played_adds_up_per_local_day_with_empty_days_as_zero()
    {
        using (var store = _f.Open())
        {
            // 20:30 UTC is 23:30 at +3; an hour later it is the next local day.
            _f.Time.UtcNow = new DateTimeOffset(2026, 3, 10, 20, 30, 0, TimeSpan.Zero);
            // 600 frames of 1/60 second make 10 seconds, so fractions must add up rather than be
            // rounded away one by one. With the 20 seconds below, 10 March gets 30.
            for (var i = 0; i < 600; i++) store.AddPlayTime(1.0 / 60);
            store.Flush();
            store.AddPlayTime(20);
            // Now 21:30 UTC, which is 00:30 on 11 March in the test zone; the next 30 seconds
            // belong to that day.
            _f.Time.Advance(TimeSpan.FromHours(1));
            store.AddPlayTime(30);
            _f.Time.Advance(TimeSpan.FromDays(2));
            // Unusable times are ignored without an exception, so 13 March, the day they are given
            // on, still reads zero.
            store.AddPlayTime(double.NaN);
            store.AddPlayTime(-5);
        }
        using (var store = _f.Open())
        {
            var days = store.Load(days: 5).PlayedPerDay;
            Assert.Equal(new DateOnly(2026, 3, 13), days[^1].Day);
            // Five days means today and the four before it, oldest first; 9 March is listed
            // although nothing was played yet.
            Assert.Equal(new[] { new DateOnly(2026, 3, 9), new(2026, 3, 10), new(2026, 3, 11), new(2026, 3, 12), new(2026, 3, 13) }, days.Select(d => d.Day));
            Assert.Equal(new[] { 0, 30, 30, 0, 0 }, days.Select(d => (int)Math.Round(d.Played.TotalSeconds)));
        }
    }

    [Fact]
    public void Reset_deletes_all_progress_and_keeps_what_comes_after_it()
    {
        using (var store = _f.Open())
        {
            store.RecordTest("1", 5, 0);
            store.RecordAnswer("1", "кот", false);
            store.RecordSeen("1", "кот");
            store.AddPlayTime(100);
            // Commits the first records, so the reset has stored data to delete and not just a
            // queue to empty.
            store.Flush();
            var reset = store.ResetAsync();
            // Recorded while the reset may still be running: the order of the calls decides what
            // survives, not the moment the reset finishes.
            store.RecordTest("2", 3, 2);
            Assert.True(reset.Wait(TimeSpan.FromSeconds(20)), "the store answered in time");
        }
        using (var store = _f.Open())
        {
            var s = store.Load();
            Assert.Equal(0, s.BestStars("1"));
            Assert.Equal(0, s.Category("1").CardsSeen);
            Assert.Empty(s.MostWrong());
            Assert.All(s.PlayedPerDay, d => Assert.Equal(TimeSpan.Zero, d.Played));
            Assert.Equal(3, s.BestStars("2"));
        }
    }

    [Fact]
    public void History_older_than_a_year_is_dropped_at_open_but_the_best_stars_stay()
    {
        using (var store = _f.Open())
        {
            // These records are 400 days old at the second opening, the ones after the 300-day
            // step 100 days old, so a one-year limit falls between them.
            store.RecordTest("1", 5, 0);
            store.RecordAnswer("1", "old", false);
            store.RecordAnswer("1", "both", false);
            store.RecordAnswer("1", "both", true);
            store.AddPlayTime(60);
            _f.Time.Advance(TimeSpan.FromDays(300));
            store.RecordTest("1", 2, 3);
            store.RecordAnswer("1", "new", false);
            store.RecordAnswer("1", "new", false);
            store.RecordAnswer("1", "both", false);
        }
        _f.Time.Advance(TimeSpan.FromDays(100));
        using (var store = _f.Open())
        {
            var s = store.Load(days: 366);
            // The five-star test itself is gone from the history; its result has to be kept apart
            // from it.
            Assert.Equal(5, s.BestStars("1"));
            Assert.Equal(new[] { 2 }, s.Category("1").Tests.Select(t => t.Stars));
            // A card keeps the counts of its answers still kept.
            Assert.Equal(new[] { ("new", 2, 0), ("both", 1, 0) }, s.MostWrong().Select(w => (w.Card, w.Wrong, w.Right)));
            Assert.All(s.PlayedPerDay, d => Assert.Equal(TimeSpan.Zero, d.Played));
        }
    }

    [Fact]
    public void Answers_beyond_the_cap_are_dropped_oldest_first_at_open()
    {
        var options = new StoreOptions { MaxAnswers = 10 };
        // The clock stands still, so all 25 answers have the same time and "oldest" must go by the
        // order of recording: c0 to c14 go, c15 to c24 stay.
        using (var store = _f.Open(options))
            for (var i = 0; i < 25; i++) store.RecordAnswer("1", "c" + i, false);
        using (var store = _f.Open(options))
            Assert.Equal(Enumerable.Range(15, 10).Select(i => "c" + i).Order(), store.Load().MostWrong(limit: 100).Select(w => w.Card).Order());
    }

    [Fact]
    public void Wrong_arguments_are_refused_at_the_call()
    {
        using var store = ProgressStore.InMemory(_f.Log, _f.Time);
        // Stars run from 1 to 5 and wrong answers start at 0, so 0, 6 and -1 lie just outside. The
        // exception must reach the caller directly, not be lost in background work.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.RecordTest("1", 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.RecordTest("1", 6, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.RecordTest("1", 3, -1));
        Assert.Throws<ArgumentException>(() => store.RecordAnswer("", "c", true));
        Assert.Throws<ArgumentException>(() => store.RecordSeen("1", ""));
    }

    [Fact]
    public void After_dispose_reads_and_flushes_answer_at_once()
    {
        var store = _f.Open();
        store.RecordTest("1", 4, 1);
        store.Dispose();
        // A load after dispose must complete rather than wait for work that will not come, and a
        // flush reports false.
        Assert.True(store.LoadAsync().Wait(TimeSpan.FromSeconds(10)));
        Assert.False(store.Flush());
        using var again = _f.Open();
        Assert.Equal(4, again.Load().BestStars("1"));
    }

    [Fact]
    public void The_store_in_memory_works_and_leaves_no_file()
    {
        using var store = ProgressStore.InMemory(_f.Log, _f.Time);
        Assert.True(store.Ready.Wait(TimeSpan.FromSeconds(20)), "the store answered in time");
        Assert.Equal(ProgressStorage.Memory, store.Storage);
        store.RecordTest("5", 3, 2);
        Assert.Equal(3, store.Load().BestStars("5"));
        // The fixture has already created the folder, so an empty listing shows that the store
        // wrote nothing there.
        Assert.Empty(Directory.GetFileSystemEntries(_f.Folder));
    }
}
