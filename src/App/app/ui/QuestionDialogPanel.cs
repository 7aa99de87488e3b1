using Brimvale.Platform;

namespace XR;

/// <summary>The shared question dialog of a scene.</summary>
public class QuestionDialogPanel : Component
{
}
