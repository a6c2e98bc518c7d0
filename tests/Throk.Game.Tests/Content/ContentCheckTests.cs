/*
 * Runs the content check over the content folder as it is and over temporary copies with mistakes
 * planted in them, then compares what is reported. A test that plants a mistake copies the folder
 * with CopyFolder, edits one file by plain text replacement, opens the copy as a library of its
 * own and deletes it in a finally block, so a failed assertion leaves no copy behind. Problems are
 * matched by their place in the list, so these tests also rely on the order of the reports.
 */
using Throk.Engine.Content;
using Throk.Game.Game;

namespace Throk.Game.Tests.Content;

/// <summary>The real content folder: everything in it loads, every scene and template builds.</summary>
public sealed class ContentCheckTests
{
    [Fact]
    public void All_the_content_loads_without_a_problem()
    {
        var problems = GameContent.Check(GameContent.Open());
        Assert.True(problems.Count == 0, $"{problems.Count} problem(s) in the content:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
    }

    /// <summary>
    /// One library is installed into two engines. Different "Hall" objects show that each game
    /// builds its own scene, and equal object counts that both build the same one.
    /// </summary>
    [Fact]
    public void Two_games_share_one_read_of_the_content()
    {
        var first = new Engine.Hosting.HeadlessHost();
        var second = new Engine.Hosting.HeadlessHost();
        GameContent.Shared.Install(first.Engine);
        GameContent.Shared.Install(second.Engine);
        first.LoadScene("Main Menu");
        second.LoadScene("Main Menu");

        Assert.NotSame(first.Get("Hall"), second.Get("Hall"));
        Assert.Equal(first.ActiveScene.AllObjects().Count(), second.ActiveScene.AllObjects().Count());
    }

    /// <summary>
    /// One index is put above the table and one below zero; 34 and 36 stay valid, so just positions
    /// 1 and 3 may be reported.
    /// </summary>
    [Fact]
    public void A_sound_index_outside_the_sound_table_is_a_problem()
    {
        var copy = Path.Combine(Path.GetTempPath(), "throk-content-" + Guid.NewGuid().ToString("N"));
        CopyFolder(ContentFolder.Find(), copy);
        try
        {
            var file = Path.Combine(copy, "templates", "game-manager.jsonc");
            // The replacement needs this exact text. If the list in the template changes, nothing
            // is planted and the count of 2 below fails with an empty message.
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"concreteBareIndexesSteps\": [34, 35, 36, 37]", "\"concreteBareIndexesSteps\": [34, 999, 36, -4]", StringComparison.Ordinal));

            var problems = GameContent.Check(GameContent.Open(copy)).Select(p => p.ToString()).ToList();

            Assert.True(problems.Count == 2, string.Join("\n", problems));
            // The expected text stops before the table's upper bound, so adding sounds does not
            // break the test.
            Assert.Contains("concreteBareIndexesSteps[1] is 999, not a sound of the table (0 to ", problems[0], StringComparison.Ordinal);
            Assert.Contains("concreteBareIndexesSteps[3] is -4, not a sound of the table", problems[1], StringComparison.Ordinal);
            Assert.StartsWith("templates/game-manager.jsonc:", problems[0], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void An_object_that_runs_an_action_needs_a_row_of_the_object_table_and_the_row_an_action()
    {
        var copy = Path.Combine(Path.GetTempPath(), "throk-content-" + Guid.NewGuid().ToString("N"));
        CopyFolder(ContentFolder.Find(), copy);
        try
        {
            var file = Path.Combine(copy, "scenes", "game", "bunker.jsonc");
            var text = File.ReadAllText(file)
                .Replace("\"name\": \"Strange Magnet\", \"tag\": \"|Selectable|Grab\"", "\"name\": \"Strange Magnet\", \"tag\": \"|Selectable|Activation|Grab\"", StringComparison.Ordinal)
                .Replace("\"name\": \"UraniumInsideNuke\"", "\"name\": \"Uranium Canister\"", StringComparison.Ordinal);
            File.WriteAllText(file, text);
            var lines = File.ReadAllLines(file);
            int LineOf(string name) => Array.FindIndex(lines, l => l.Contains($"\"name\": \"{name}\"", StringComparison.Ordinal)) + 1;

            var problems = GameContent.Check(GameContent.Open(copy)).Select(p => p.ToString()).ToList();

            Assert.True(problems.Count == 2, string.Join("\n", problems));
            // The row is looked up rather than written down, so the table can grow. The unedited
            // shared content serves, as the edits touch the bunker scene alone.
            var row = GameContent.Shared.Install(new Engine.Core.EngineContext(new Engine.Device.HeadlessDevice(Path.GetTempPath())))
                .Template("GameManager").GetComponent<GameManager>()!.objectsToFund.IndexOf("Strange Magnet");
            Assert.Equal(
                $"scenes/game/bunker.jsonc:{LineOf("Strange Magnet")}: \"Bunker/Strange Magnet\": tagged \"Activation\", but its row {row} (\"Strange Magnet\") has no action "
                + "(templates/game-manager.jsonc: GameManager.actionsAndParameters): give it one, or take the word out of its tag",
                problems[0]);
            Assert.StartsWith($"scenes/game/bunker.jsonc:{LineOf("Uranium Canister")}: \"Bunker/Launch Pad/Nuke/Canister Slot/Uranium Canister\": tagged \"Activation\", but \"Uranium Canister\" has no row in the object table (templates/game-manager.jsonc: GameManager.objectsToFund)", problems[1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Folders are made before files because File.Copy creates none; it also throws on an existing
    /// file, so the target must be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var folder in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(folder.Replace(from, to, StringComparison.Ordinal));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_game_s_scenes_are_there()
    {
        var library = GameContent.Open();
        // Superset lets the library hold more scenes than these five.
        Assert.Superset(new HashSet<string>(["Main Menu", "Game", "AdRoom 1", "AdRoom 3", "AdRoom HP"]), library.Scenes.Keys.ToHashSet());
    }
}
