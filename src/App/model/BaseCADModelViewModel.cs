using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>The component of the model container: its rotation and a smooth scale between two sizes.</summary>
public class BaseCADModelViewModel : Component
{
    /// <summary>Smallest size of the model on screen, as a fraction of its diameter.</summary>
    public const float MIN_SCALE_FACTOR = 0.02f;

    protected Vector3 _scaleFrom = Vector3.One;
    protected Vector3 _scaleTo = Vector3.One;
    protected float _scaleTime;
    protected bool _isScaling;
    protected float _scaleFactor = 1f;
    protected float _minScale = MIN_SCALE_FACTOR;
    protected float _value;

    public bool IsScaling => _isScaling;
    public float MinScale => _minScale;
    public float ScaleFactor => _scaleFactor;

    /// <summary>The smallest scale: 0.02 of the model's diameter when it has one.</summary>
    public virtual void ShowModel()
    {
        var builder = ModelBuilder.Instance;
        float diameter = builder != null ? builder.Diameter : 0f;
        _minScale = diameter > 0 ? MIN_SCALE_FACTOR / diameter : MIN_SCALE_FACTOR;
    }

    public virtual void ResetRotation() => Transform.LocalRotation = Quaternion.Identity;

    /// <summary>One step of the one-second scale from the start scale to the target.</summary>
    public virtual void SmoothScale()
    {
        _value = Time.TimeSinceStart - _scaleTime;
        if (_value >= 1f)
        {
            _isScaling = false;
            _value = 1f;
        }
        Transform.LocalScale = ModelMath.Slerp(_scaleFrom, _scaleTo, _value);
    }

    public virtual void UpdateScale() { }

    public void SetModel()
    {
        _scaleFactor = 1f;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Position at the origin, unit scale, no rotation: the pose a model is built in.</summary>
    public void ResetTransform()
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
    }
}
