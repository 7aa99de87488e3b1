using Brimvale.Platform;

namespace XR;

/// <summary>The scenes of the application, built in code, and their names.</summary>
public static class AppScenes
{
    public const string Bootstrap = "Bootstrap";

    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(Bootstrap, BuildBootstrap);
    }

    private static void BuildBootstrap(Scene scene)
    {
        var appState = new SceneObject("AppStateHandler");
        appState.AddComponent<AppStateHandler>();
        SceneObject.DontDestroyOnLoad(appState);

        var services = new SceneObject("SceneServices");
        services.AddComponent<MainThreadDispatcher>();
        services.AddComponent<RoutineHost>();
        services.AddComponent<DisplayManager>();
        services.AddComponent<LayersManager>();
    }
}

/// <summary>The version text shown in the settings panel and sent to the service.</summary>
public static class AppVersion
{
    public const string ProductName = "Brimvale XR";
    public static string Text =>
        typeof(AppVersion).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";
}
