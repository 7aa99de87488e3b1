/*
 * Checks how a PoseableModelManager turns its definitions into posed CAD-file records and finds
 * them by name. Each test starts a HeadlessHost first, because the Manager helper then creates a
 * scene object and attaches the component to it. The helper passes the definitions on, and the
 * tests read the records back.
 */
using Brimvale.Platform;
using Exp.Layout;

namespace App.Tests.Experiences.Layouts;

/// <summary>The poseable figures of a layout as CAD-file records.</summary>
public class PoseableModelTests
{
    /// <summary>
    /// With params, Manager() passes an empty array while Manager(null) passes null itself, so the
    /// two calls cover different inputs.
    /// </summary>
    private static PoseableModelManager Manager(params PoseableModelDefinition[]? definitions)
    {
        var manager = new SceneObject("layout").AddComponent<PoseableModelManager>();
        manager.SetSceneData(definitions);
        return manager;
    }

    [Fact]
    public void Each_definition_gives_a_new_posed_record_with_its_name_and_template()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("WorkerTemplate");
        var manager = Manager(new PoseableModelDefinition { Name = "Worker", PosedModelTemplate = template },
            new PoseableModelDefinition { Name = "Visitor" });

        var models = manager.GetPoseableModels()!;

        Assert.Equal(new[] { "Worker", "Visitor" }, models.Select(m => m.Name));
        Assert.All(models, m => Assert.True(m.IsPosedModel && m.Id == Guid.Empty));
        Assert.Same(template, models[0].PosedModelObject);
        // A second call builds new records, so a caller must not expect to meet the same object
        // again.
        Assert.NotSame(models[0], manager.GetPoseableModels()![0]);
        Assert.Same(manager, PoseableModelManager.Instance);
    }

    [Fact]
    public void Without_definitions_there_are_no_figures()
    {
        using var host = new HeadlessHost();
        Assert.Null(Manager().GetPoseableModels());
        Assert.Null(Manager(null).GetPoseableModels());
    }

    [Theory]
    [InlineData("Worker", "first")]
    [InlineData("worker", null)]   // names match exactly
    [InlineData("Nobody", null)]
    public void A_figure_is_found_by_its_exact_name_and_the_first_of_two_equal_names_wins(string name, string? template)
    {
        using var host = new HeadlessHost();
        var manager = Manager(new PoseableModelDefinition { Name = "Worker", PosedModelTemplate = new SceneObject("first") },
            new PoseableModelDefinition { Name = "Worker", PosedModelTemplate = new SceneObject("second") });

        // The template's name tells the two equal "Worker" definitions apart. A record that is not
        // found becomes null through the chain, as two of the rows expect.
        Assert.Equal(template, manager.GetPoseableModelByName(name)?.PosedModelObject?.Name);
    }
}
