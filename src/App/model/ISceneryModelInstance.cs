namespace XR.CADLoad;

/// <summary>The marker of a layout's scenery model (or its base model), which is found before a placed component's.</summary>
public interface ISceneryModelInstance : ILayoutModelInstance
{
}
