using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;

namespace Rubble.Game.Player;

/// <summary>The tool behaviour of every weapon but the hammer: one developer log line per event.</summary>
public sealed class CustomWeapon : Behaviour
{
    public void OnWeaponTaken() => Log.Info("WepTaken");

    public void OnShoot() => Log.Info("WepShoot");

    public void OnShootEnd() => Log.Info("ShootEnd");

    public void OnAim() => Log.Info("Aim");

    public void OnReload() => Log.Info("Reload");

    public void OnWeaponHolstered() => Log.Info("holster");
}
