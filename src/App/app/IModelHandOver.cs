namespace XR;

/// <summary>The records of the loaded models that the scene changer carries into the AR scene with the models.</summary>
public interface IModelHandOver
{
    /// <summary>Keeps the records of the models loaded now for the next scene, in place of any kept before.</summary>
    void KeepForNextScene();
}
