namespace XR.CADLoad;

/// <summary>A fault in a model file: the reader stops at the first one. The message names what was wrong and where.</summary>
public sealed class ModelFormatException : Exception
{
    public ModelFormatException(string message) : base(message) { }
}
