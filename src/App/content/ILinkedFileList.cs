namespace XR.External;

/// <summary>The list of a model's linked files, as the AR screen's product-structure overlay opens it.</summary>
public interface ILinkedFileList
{
    /// <summary>Shows the file's linked files.</summary>
    void Display(CADFile file);
}
