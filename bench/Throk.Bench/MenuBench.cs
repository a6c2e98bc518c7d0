using Throk.Engine.Content;
using Throk.Engine.Device;
using Throk.Engine.Hosting;
using Throk.Game;
using Throk.Game.Game;

namespace Throk.Bench;

/// <summary>
/// The menu on the real content: its first frame (the profile read, the settings applied
/// again, each of them written and read back), and one settings change from the options panel.
/// </summary>
public sealed class MenuBench : IBenchmark
{
    public string Name => "menu";

    public IEnumerable<Figure> Run()
    {
        var library = GameContent.Load();
        var folder = Path.Combine(Path.GetTempPath(), "throk-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var start = Measure.MedianMilliseconds(
                () =>
                {
                    var host = new HeadlessHost(new HeadlessDevice(folder));
                    library.Install(host.Engine);
                    host.LoadScene(GameManager.MenuScene);
                    host.Step();
                },
                runs: 15,
                warmup: 3);
            yield return new Figure("menu.load_and_first_frame", start, "ms", 250);

            var menu = new HeadlessHost(new HeadlessDevice(folder));
            library.Install(menu.Engine);
            menu.LoadScene(GameManager.MenuScene);
            menu.Step();
            var ui = menu.Get("Canvas").GetComponent<UImanager>()!;
            var preset = 0;
            var change = Measure.MedianMilliseconds(() => ui.PresetQualitySet(preset++ % 4), runs: 101, warmup: 10);
            yield return new Figure("menu.preset_change_with_profile_writes", change, "ms", 20);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
