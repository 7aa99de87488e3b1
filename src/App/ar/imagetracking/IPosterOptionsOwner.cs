namespace XR.AR;

/// <summary>The page that opened the poster options (the model-selected overlay), which their back button returns to.</summary>
public interface IPosterOptionsOwner
{
    /// <summary>Shows the owner again in its display-model state.</summary>
    void ReturnFromPosterOptions();
}
