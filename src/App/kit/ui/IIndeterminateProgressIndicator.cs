namespace XR;

/// <summary>A progress display that shows a spinning state with a message and hides again.</summary>
public interface IIndeterminateProgressIndicator
{
    void ShowProgressIndeterminate(string message);
    void Hide();
}
