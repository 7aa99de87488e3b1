namespace Brimvale.Testing.Scenes;

/// <summary>One step of a test scene: what it does, named as the runner prints it, and its acts, waits and asserts.</summary>
public sealed record SceneStep(string Name, Action Run);

/// <summary>The steps of one play of a scene, in order; the acts of a step share the play's state through closures.</summary>
public sealed class SceneSteps : List<SceneStep>
{
    public void Add(string name, Action run) => Add(new SceneStep(name, run));
}
