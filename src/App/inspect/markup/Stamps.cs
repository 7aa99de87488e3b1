using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A stamp the user can place: its name, picture and tint.</summary>
public sealed record StampDefinition(string Name, Sprite StampSprite, Color StampColor);

public enum StampActionType
{
    Add = 0,
    Delete = 1,
}

/// <summary>One undoable stamp change: the stamp it touched and what was done.</summary>
public abstract class StampAction
{
    protected readonly StampInstance _instance;
    protected readonly StampActionType _type;
    protected readonly StampDefinition? _stamp;

    protected StampAction(StampInstance instance, StampActionType type)
    {
        _instance = instance;
        _type = type;
        _stamp = instance.Stamp;
    }

    public StampActionType Type => _type;
    public StampInstance Instance => _instance;

    public abstract void UndoThisAction();
}

/// <summary>A placement; undoing it hides the stamp.</summary>
public sealed class StampActionAdd : StampAction
{
    public StampActionAdd(StampInstance instance) : base(instance, StampActionType.Add) { }

    public override void UndoThisAction()
    {
        if (_instance != null && !_instance.IsDestroyed) _instance.SceneObject.SetActive(false);
    }
}

/// <summary>A removal; undoing it shows the stamp again where it was.</summary>
public sealed class StampActionDelete : StampAction
{
    public StampActionDelete(StampInstance instance) : base(instance, StampActionType.Delete) { }

    public override void UndoThisAction()
    {
        if (_instance != null && !_instance.IsDestroyed) _instance.SceneObject.SetActive(true);
    }
}

/// <summary>The current stamp choice: which stamp and at which size (screen pixels).</summary>
public sealed class StampTool
{
    private int _stampButtonIndex;
    private StampDefinition? _stamp;
    private float _size;

    public int StampIndex => _stampButtonIndex;
    public StampDefinition? Stamp => _stamp;
    public float Size => _size;
    public Color Color => _stamp?.StampColor ?? Color.White;

    public void SetStampIndex(int newStampIndex)
    {
        var manager = StampManager.Instance;
        _stampButtonIndex = newStampIndex;
        if (manager == null || newStampIndex < 0 || newStampIndex >= manager.StampSelects.Count) return;
        _size = manager.StampSelects[newStampIndex].StampSize;
        _stamp = manager.StampDefinitions[newStampIndex];
    }

    public void UpdateStampSettings() => SetStampIndex(_stampButtonIndex);
}
