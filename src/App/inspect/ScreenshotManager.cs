using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>Captures screenshots; it hides a group of objects while it captures.</summary>
public sealed class ScreenshotManager : Component
{
    private readonly List<SceneObject> _hideGroup = new();
    private bool _hasInitialised;

    public static ScreenshotManager? Instance { get; private set; }

    /// <summary>The objects hidden while a screenshot is captured.</summary>
    public IReadOnlyList<SceneObject> HideGroup => _hideGroup;

    /// <summary>Once: registers the manager.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Instance = this;
        _hasInitialised = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Adds the object once to the objects hidden during a capture.</summary>
    public void AddObjectToHideGroup(SceneObject obj)
    {
        if (!_hideGroup.Contains(obj)) _hideGroup.Add(obj);
    }

    public void RemoveObjectFromHideGroup(SceneObject obj) => _hideGroup.Remove(obj);
}
