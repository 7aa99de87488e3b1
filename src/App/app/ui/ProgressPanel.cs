using Brimvale.Platform;

namespace XR;

/// <summary>The bar-style progress panel of a scene.</summary>
public class ProgressPanel : Component, IIndeterminateProgressIndicator
{
    public virtual void ShowProgressIndeterminate(string message) => SceneObject.SetActive(true);

    public virtual void Hide() => SceneObject.SetActive(false);
}
