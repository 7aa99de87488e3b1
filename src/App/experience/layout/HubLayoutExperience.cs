using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace Exp.Layout;

/// <summary>The layout experience as the persistent hub makes it for the AR scene.</summary>
public static class HubLayoutExperience
{
    extension(ARCommonManager hub)
    {
        /// <summary>
        /// Replaces any layout experience with a new one made from the hub's template (so that it survives the
        /// load of the AR scene) and starts processing the chosen layout.
        /// </summary>
        public LayoutManager? PrepareLayoutExperience(ExperienceData data, MeshNodeViewModel? baseModelMeshNode, ProgressPanel? progressPanel)
        {
            var existing = LayoutManager.Instance;
            if (existing != null) EngineObject.Destroy(existing.SceneObject);
            var layout = hub.NewLayoutExperience<LayoutManager>();
            if (layout == null) return null;
            layout.Initialise();
            layout.StartProcessingLayout(data, baseModelMeshNode, progressPanel);
            return layout;
        }
    }
}
