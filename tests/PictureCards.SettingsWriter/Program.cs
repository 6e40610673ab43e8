using PictureCards.Platform;

// Usage: PictureCards.SettingsWriter SETTINGS_FILE
// Flips the pair ("ShowRating", "ShowRatingOnStart") between (0, 0) and (1, 1), one atomic write at a time,
// the way "Не спрашивать" and "Позже" write them, and prints a line after each write. Runs until killed.
if (args.Length != 1) return 2;
var store = new FileSettingsStore(args[0], new AppLog(Console.Error));
var value = store.GetInt("ShowRating") == 1 ? 0 : 1;
for (var n = 0; ; n++, value = 1 - value)
{
    store.SetInts(("ShowRating", value), ("ShowRatingOnStart", value));
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
