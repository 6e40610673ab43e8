// Usage: PictureCards.ProgressWriter STORE_FILE
// Records answers, tests and card views into the progress store and prints "committed N" after each batch; runs until killed.
if (args.Length != 1) return 2;
return PictureCards.Reliability.ProgressKills.Child(args[0]);
