namespace Brimvale.Testing.Scenes;

/// <summary>
/// A road through the application written once as steps against a <see cref="SceneStage"/>: the headless tests
/// play it, the window tests play it in a window, and the scene runner plays it at watchable speed. Steps act only
/// through input (the stage's finger on controls, the device camera's pose) and assert as they go.
/// </summary>
public sealed class RoadScene
{
    private readonly Func<SceneStage, SceneSteps> _steps;

    /// <param name="name">The scene's name on the command line (kebab-case).</param>
    /// <param name="line">A line of what the scene shows.</param>
    /// <param name="steps">Makes the steps of one play on a stage.</param>
    public RoadScene(string name, string line, Func<SceneStage, SceneSteps> steps)
    {
        Name = name;
        Line = line;
        _steps = steps;
    }

    public string Name { get; }
    public string Line { get; }

    /// <summary>The steps of a play on the stage.</summary>
    public SceneSteps StepsOn(SceneStage stage) => _steps(stage);

    /// <summary>
    /// Plays the scene on the stage with the stage's finger as the touches: each step in turn, told to
    /// <paramref name="reached"/> (its number from 1, the count, the step) before it runs and to
    /// <paramref name="done"/> after. A failing step throws its assertion.
    /// </summary>
    public void Play(SceneStage stage, Action<int, int, SceneStep>? reached = null, Action<SceneStep>? done = null)
    {
        var steps = StepsOn(stage);
        stage.UseFinger();
        for (int i = 0; i < steps.Count; i++)
        {
            reached?.Invoke(i + 1, steps.Count, steps[i]);
            steps[i].Run();
            done?.Invoke(steps[i]);
        }
    }

    public override string ToString() => Name;
}
