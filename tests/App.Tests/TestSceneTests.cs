using Brimvale.Testing.Scenes;

namespace App.Tests;

/// <summary>
/// Every test scene played on a headless host against the stand-in service, step by step as the scene runner
/// plays it in the window: the waits for the service count wall seconds, the rest engine seconds.
/// </summary>
public class TestSceneTests
{
    public static TheoryData<string> Names() => new(TestScenes.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void The_scene_plays_through_on_a_headless_host(string name)
    {
        var scene = TestScenes.Find(name)!;
        using var stage = SceneStage.OnHeadlessHost(name);
        scene.Play(stage);
    }

    [Fact]
    public void Scene_names_are_distinct_kebab_case_words_each_with_a_line()
    {
        Assert.Equal(TestScenes.All.Count, TestScenes.All.Select(s => s.Name).Distinct().Count());
        foreach (var scene in TestScenes.All)
        {
            Assert.Matches("^[a-z0-9]+(-[a-z0-9]+)*$", scene.Name);
            Assert.False(string.IsNullOrWhiteSpace(scene.Line), scene.Name + " has no line");
        }
    }
}
