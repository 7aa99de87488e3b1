using System.Numerics;
using Brimvale.Platform;
using XR.CADLoad;

namespace Exp.Layout;

/// <summary>The component registry of a layout experience, on the object under which the layout's models are placed.</summary>
public sealed class ComponentManager : BaseComponentManager
{
    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>Also removes the model's assembly from the loaded assemblies.</summary>
    public override void Remove(int instanceId, SceneObject instance)
    {
        AssemblyDictionary.Instance?.RemoveAssembly(instanceId);
        base.Remove(instanceId, instance);
    }

    /// <summary>Moves the whole layout; without <paramref name="respectHeight"/> its height is kept.</summary>
    public void TranslateComponentsRoot(Vector3 desiredTranslation, bool respectHeight)
    {
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Translating Components Root by ({0}, {1}, {2})",
            desiredTranslation.X, desiredTranslation.Y, desiredTranslation.Z));
        if (!respectHeight) desiredTranslation.Y = 0;
        Transform.Position += desiredTranslation;
    }

    /// <summary>Turns the whole layout about the world's up axis through the point, by the negated turn about up of the rotation.</summary>
    public void RotateComponentsRootAboutUpAxis(Quaternion desiredRotation, Vector3 pointToRotateAround)
    {
        float angle = MathX.ToEuler(desiredRotation).Y;
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Rotating Components Root about up axis by {0}°", -angle));
        var turn = MathX.Euler(0, -angle, 0);
        Transform.Position = pointToRotateAround + Vector3.Transform(Transform.Position - pointToRotateAround, turn);
        Transform.Rotation = turn * Transform.Rotation;
    }
}
