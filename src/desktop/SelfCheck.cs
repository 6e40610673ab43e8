using PictureCards.AuthoredScene;
using PictureCards.Platform;

namespace PictureCards.Desktop;

/// <summary>
/// `--self-check`: proves an installed copy works without opening a window. It builds the scene from the
/// assets beside the program and runs it to the categories screen (on the headless backend), saves and
/// reads back settings in a temporary folder, opens the first card and checks that its clip was played
/// and decodes. One line per check; exit code 0 when all pass, 1 otherwise. Nothing is written outside
/// the temporary folder, which is removed afterwards.
/// </summary>
internal static class SelfCheck
{
    public static int Run(string assets, TextWriter output)
    {
        var failures = 0;
        void Check(bool ok, string what)
        {
            output.WriteLine((ok ? "self-check: ok   " : "self-check: FAIL ") + what);
            if (!ok) failures++;
        }

        var temp = Path.Combine(Path.GetTempPath(), $"picturecards-self-check-{Environment.ProcessId}");
        var log = new AppLog(output);
        try
        {
            Directory.CreateDirectory(temp);
            var path = Path.Combine(temp, "settings.json");
            var written = new FileSettingsStore(path, log);
            written.SetInts(("SelfCheckA", 42), ("SelfCheckB", -7));
            written.SetString("SelfCheckText", "проверка");
            var reread = new FileSettingsStore(path, log);
            Check(reread.GetInt("SelfCheckA") == 42 && reread.GetInt("SelfCheckB") == -7 && reread.GetString("SelfCheckText") == "проверка",
                "settings saved and read back");

            var manifest = ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), log);
            Check(manifest.Categories.Count == InitializationManager.CATEGORY_COUNT, $"content manifest read ({manifest.Categories.Count} categories)");
            var host = new HeadlessHost(s => AppScene.Build(s, manifest), new FolderResourceStore(assets, log), settings: reread).Start();
            var screens = host.Scene.FindComponent<ScreenManager>()!;
            Check(host.RunUntil(() => screens.OpenedScreen.Name == "categories", 10), "scene built and the categories screen reached");

            // The first card of the first category, opened and tapped as a child does: it speaks its description.
            host.Tap("categories/tile[0]/button");
            host.Advance(1);
            host.Tap("cardScreen[0]/card[0]/tap");
            host.RunUntil(() => host.Audio.Events.Any(e => e.Kind == "play" && e.Group == MixerGroups.Effects), 5);
            var audio = host.Scene.FindComponent<AudioManager>()!;
            var title = audio.QuestionClips.ListOfAudioClips[0].AudioClips.FirstOrDefault();
            var description = audio.DescriptionClips.ListOfAudioClips[0].AudioClips.FirstOrDefault();
            var played = host.Audio.Events.Where(e => e.Kind == "play").Select(e => e.Clip).ToList();
            Check(screens.ActiveDescription == 0 && (played.Contains(title?.Name) || played.Contains(description?.Name)),
                $"the first card opened and spoke ({string.Join(", ", played)})");
            var samples = (description ?? title)?.Samples;
            Check(samples is { Samples.Length: > 0 }, $"its clip decodes ({samples?.Samples.Length ?? 0} samples)");
        }
        catch (Exception e)
        {
            Check(false, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
        output.WriteLine(failures == 0 ? "self-check: passed" : $"self-check: {failures} failed");
        return failures == 0 ? 0 : 1;
    }
}
