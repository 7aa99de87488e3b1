namespace XR.External;

/// <summary>A base CAD file paired with one of its experiences.</summary>
public class ExperienceData
{
    public CADFile? BaseCADFile { get; set; }
    public Experience? Experience { get; set; }
    public Guid ModelId => BaseCADFile?.Id ?? Guid.Empty;

    public ExperienceData() { }
    public ExperienceData(CADFile baseCADFile, Experience experience)
    {
        BaseCADFile = baseCADFile;
        Experience = experience;
    }
}
