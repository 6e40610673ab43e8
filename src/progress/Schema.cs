namespace PictureCards.Progress;

/// <summary>
/// The store's tables, by version. A file's version is its user_version; each step takes a file one
/// version up inside the opening transaction, so a kill mid-migration leaves the file at the old version.
/// A file marked with another program's application_id is never touched.
/// <para>
/// words keeps each card's counts of the answers kept in answers, updated with every answer and when old
/// answers are pruned, so that the screens read a few hundred rows instead of a year of answers.
/// </para>
/// </summary>
internal static class Schema
{
    /// <summary>Marks a file as this app's progress store ("PCpr").</summary>
    public const int ApplicationId = 0x50437072;

    /// <summary>Step i takes a file from version i to version i + 1.</summary>
    public static readonly IReadOnlyList<Action<Database>> Steps = new Action<Database>[] { ToV1 };

    public static int Current => Steps.Count;

    private static void ToV1(Database db) => db.Exec("""
        CREATE TABLE answers(
            id INTEGER PRIMARY KEY,
            category TEXT NOT NULL,
            card TEXT NOT NULL,
            right INTEGER NOT NULL,
            at INTEGER NOT NULL);
        CREATE INDEX answers_at ON answers(at);
        CREATE TABLE words(
            category TEXT NOT NULL,
            card TEXT NOT NULL,
            wrong INTEGER NOT NULL,
            right INTEGER NOT NULL,
            last_wrong INTEGER,
            PRIMARY KEY(category, card)) WITHOUT ROWID;
        CREATE TABLE tests(
            id INTEGER PRIMARY KEY,
            category TEXT NOT NULL,
            stars INTEGER NOT NULL,
            wrong INTEGER NOT NULL,
            at INTEGER NOT NULL);
        CREATE INDEX tests_at ON tests(at);
        CREATE TABLE best(
            category TEXT PRIMARY KEY,
            stars INTEGER NOT NULL,
            at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE seen(
            category TEXT NOT NULL,
            card TEXT NOT NULL,
            count INTEGER NOT NULL,
            first_at INTEGER NOT NULL,
            last_at INTEGER NOT NULL,
            PRIMARY KEY(category, card)) WITHOUT ROWID;
        CREATE TABLE meta(
            key TEXT PRIMARY KEY,
            value) WITHOUT ROWID;
        CREATE TABLE play(
            day TEXT PRIMARY KEY,
            seconds REAL NOT NULL) WITHOUT ROWID;
        """);

    /// <summary>Takes an open connection from <paramref name="from"/> to <paramref name="steps"/>.Count in one transaction.</summary>
    public static void Migrate(Database db, int from, IReadOnlyList<Action<Database>> steps)
    {
        if (from >= steps.Count) return;
        using var tx = db.Begin();
        db.Exec($"PRAGMA application_id = {ApplicationId}");
        for (var v = from; v < steps.Count; v++) steps[v](db);
        db.Exec($"PRAGMA user_version = {steps.Count}");
        tx.Commit();
    }
}
