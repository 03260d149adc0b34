namespace Rubble.Game.Player;

/// <summary>The tunables of the view's turning: the pitch limits, the joystick zone and the degrees per pixel of the
/// touch and Shift looks. Content sets them through the <see cref="CameraControl"/> that owns them.</summary>
[Serializable]
public sealed class LookTunables
{
    /// <summary>The camera's pitch limits in degrees.</summary>
    public float minAngle = -90;
    public float maxAngle = 90;

    /// <summary>The joystick zone is the left screen width / scrWDiv pixels.</summary>
    public float scrWDiv = 4;

    /// <summary>Touch look, degrees per pixel.</summary>
    public float sensetivity = 2;

    /// <summary>Shift look, degrees per pixel.</summary>
    public float PcSensetivity = 0.5f;
}
