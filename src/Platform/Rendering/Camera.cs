namespace Brimvale.Platform;

/// <summary>A camera of the scene: the view the system renders from.</summary>
public class Camera : Component
{
}
