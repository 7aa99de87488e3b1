namespace XR.CADLoad;

/// <summary>A failed read of a model file: the step that failed, and the message "step Error: fault".</summary>
public sealed class ModelReadException : Exception
{
    public ModelReadException(string step, Exception fault) : base(step + " Error: " + fault.Message, fault)
    {
        Step = step;
    }

    public string Step { get; }
}
