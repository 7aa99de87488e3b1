using Brimvale.Platform;

namespace XR;

/// <summary>Marks the application as quitting and raises the app-wide quit event when the application quits.</summary>
public sealed class AppStateHandler : Component
{
    protected override void Awake() => Application.Quitting += OnApplicationQuit;

    protected override void OnDestroy() => Application.Quitting -= OnApplicationQuit;

    private void OnApplicationQuit() => ApplicationManager.Instance.AnnounceApplicationQuit();
}
