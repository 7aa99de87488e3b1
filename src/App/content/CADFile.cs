namespace XR.External;

/// <summary>One model as the service lists it; the record every part of the system passes around for "the model".</summary>
public class CADFile
{
}
