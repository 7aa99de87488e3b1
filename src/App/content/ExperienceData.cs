namespace XR.External;

/// <summary>A base CAD file paired with one of its experiences.</summary>
public class ExperienceData
{
}
