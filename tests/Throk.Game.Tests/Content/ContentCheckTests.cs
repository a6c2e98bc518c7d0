using Throk.Engine.Content;
using Throk.Game.Game;

namespace Throk.Game.Tests.Content;

/// <summary>The real content folder: everything in it loads, every scene and template builds.</summary>
public sealed class ContentCheckTests
{
    [Fact]
    public void All_the_content_loads_without_a_problem()
    {
        var problems = ContentCheck.Run(GameContent.Open());
        Assert.True(problems.Count == 0, $"{problems.Count} problem(s) in the content:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
    }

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

    [Fact]
    public void The_game_s_scenes_are_there()
    {
        var library = GameContent.Open();
        Assert.Superset(new HashSet<string>(["Main Menu", "Game", "AdRoom 1", "AdRoom 3", "AdRoom HP"]), library.Scenes.Keys.ToHashSet());
    }
}
