namespace XR.ModelSelect;

/// <summary>What the start-up log line names as the view of the model selection scene.</summary>
public enum ModelsViewType
{
    Models = 0,
    Guides = 1,
    Panoramic = 2,
    Experiences = 3,
}
