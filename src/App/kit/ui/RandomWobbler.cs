using Brimvale.Platform;

namespace XR;

/// <summary>Wobbles its object smoothly about its own x and y axes by up to half the wobble amount each way.</summary>
public class RandomWobbler : Component
{
    private float _wobbleAmount = 10f;
    private float _wobbleSpeed = 1f;
    private System.Numerics.Quaternion _initialRotation = System.Numerics.Quaternion.Identity;
    private float _elapsedTime;

    // scene data
    public float WobbleAmount { get => _wobbleAmount; set => _wobbleAmount = value; }
    public float WobbleSpeed { get => _wobbleSpeed; set => _wobbleSpeed = value; }

    protected override void Start() => _initialRotation = Transform.Rotation;

    protected override void Update()
    {
        _elapsedTime += Time.DeltaTime * _wobbleSpeed;
        float x = Perlin.Noise(_elapsedTime, 0) * _wobbleAmount - _wobbleAmount / 2f;
        float y = Perlin.Noise(0, _elapsedTime) * _wobbleAmount - _wobbleAmount / 2f;
        Transform.Rotation = _initialRotation * MathX.Euler(x, y, 0);
    }
}
