namespace XR;

/// <summary>The start-up screen as its sign-in and settings panels reach it: the way on to model selection.</summary>
public interface IStartupScreen
{
    /// <summary>Marks a data refresh pending and loads model selection.</summary>
    Task GoToSelectModel();
}
