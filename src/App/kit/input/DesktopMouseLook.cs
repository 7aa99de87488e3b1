/*
 * Turns mouse and keyboard input into movement of two transforms: yaw turns the body, pitch turns
 * the camera. Initialise must run first, to hand over both transforms and take the camera actions
 * from the InputManager; until then Update does nothing. Each frame Update adjusts two stored
 * target rotations, applies them directly or smoothed, and then moves the body.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using InputSchemes.Editor;

namespace Pelorin.Input;

/// <summary>Desktop camera control: look around while the look button is held, move with WASD, Space and Ctrl.</summary>
public sealed class DesktopMouseLook : Component
{
    public float _moveSpeed = 5f;
    public float _lookSensitivity = 0.5f;
    public bool _clampVerticalRotation = true;
    public float _minimumX = -90f;
    public float _maximumX = 90f;
    public bool _smooth;
    /// <summary>
    /// A rate, not a duration: multiplied by the frame time it gives the Slerp fraction, so 5 at
    /// 0.02 s closes a tenth of the remaining angle per frame.
    /// </summary>
    public float _smoothTime = 5f;
    private Quaternion _playerTargetRotation;
    private Quaternion _camTargetRotation;
    private bool _hasInitialised;
    private Transform? _body;
    private Transform? _camera;
    private EditorControls.CameraControlsActions? _editorCamControls;

    public void Initialise(Transform character, Transform camera)
    {
        _body = character;
        _camera = camera;
        _playerTargetRotation = character.LocalRotation;
        _camTargetRotation = camera.LocalRotation;
        var controls = Require<InputManager>().EditorContols;
        if (controls != null) _editorCamControls = controls.CameraControls;
        _hasInitialised = true;
    }

    /// <summary>
    /// Update writes the stored target back to the body each frame, so a rotation set elsewhere
    /// lasts only if it is taken over here.
    /// </summary>
    public void ForceUpdateCharacterRotation(Transform character) => _playerTargetRotation = character.LocalRotation;

    protected override void Update()
    {
        if (!_hasInitialised || _body == null || _camera == null || _editorCamControls is not { } controls) return;
        float dt = Time.DeltaTime;

        if (controls.MouseLookHold.IsPressed())
        {
            var delta = InputSystem.Devices?.MouseDelta ?? Vector2.Zero;
            float yaw = delta.X * _lookSensitivity;
            float pitch = delta.Y * _lookSensitivity;
            _playerTargetRotation *= MathX.Euler(0f, yaw, 0f);
            _camTargetRotation *= MathX.Euler(-pitch, 0f, 0f);
            if (_clampVerticalRotation) _camTargetRotation = ClampRotationAroundXAxis(_camTargetRotation);
        }
        if (_smooth)
        {
            _body.LocalRotation = Quaternion.Slerp(_body.LocalRotation, _playerTargetRotation, _smoothTime * dt);
            _camera.LocalRotation = Quaternion.Slerp(_camera.LocalRotation, _camTargetRotation, _smoothTime * dt);
        }
        else
        {
            _body.LocalRotation = _playerTargetRotation;
            _camera.LocalRotation = _camTargetRotation;
        }

        var lateral = controls.MoveLateral.ReadValue<Vector2>();
        float altitude = controls.MoveAltitude.ReadValue<float>();
        // Follows the camera's own axes, so moving forward while looking up also climbs; the
        // altitude keys below use world Y.
        _body.Position += (_camera.Forward * lateral.Y + _camera.Right * lateral.X) * _moveSpeed * dt;
        _body.Position += Vector3.UnitY * altitude * _moveSpeed * dt;
    }

    /// <summary>
    /// Divided by W, X is the tangent of half the pitch, which gives the angle in degrees. With a
    /// maximum of 90, a pitch of 120 has X = tan 60 = 1.73, is cut to 90 and gets X = tan 45 = 1.
    /// </summary>
    private Quaternion ClampRotationAroundXAxis(Quaternion q)
    {
        // At a half turn W is zero and the division below is impossible, so such a rotation is
        // returned unclamped.
        if (MathF.Abs(q.W) < 1e-9f) return q;
        q.X /= q.W;
        q.Y /= q.W;
        q.Z /= q.W;
        q.W = 1f;
        float angleX = 2f * MathX.Rad2Deg * MathF.Atan(q.X);
        angleX = Math.Clamp(angleX, _minimumX, _maximumX);
        q.X = MathF.Tan(0.5f * MathX.Deg2Rad * angleX);
        return Quaternion.Normalize(q);
    }
}
