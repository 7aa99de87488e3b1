/*
 * Forwards each call to the scene registry of the current engine and holds no state of its own, so
 * timing, events and errors are those of SceneRegistry.
 */
namespace Brimvale.Platform;

/// <summary>Static access to the current host's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each use, so a change of engine takes effect at once.
    /// </summary>
    private static SceneRegistry R => Engine.Current.Scenes;
    public static Scene ActiveScene => R.ActiveScene;
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadScene(name, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadSceneAsync(name, mode);
    public static AsyncOperation UnloadSceneAsync(string name) => R.UnloadSceneAsync(name);
    public static Scene? GetSceneByName(string name) => R.GetSceneByName(name);
    public static bool SetActiveScene(Scene scene) => R.SetActiveScene(scene);
}
