namespace XR;

/// <summary>A long-lived service of the bootstrap scene that the persistent hub starts once, in its order.</summary>
public interface IHubService
{
    void Initialise();
}
