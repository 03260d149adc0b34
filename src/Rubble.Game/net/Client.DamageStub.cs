using Rubble.Game.World;

namespace Rubble.Game.Net;

// The client's side of the damage authority in its simplest form, until the client's message handling brings the
// full one: a "structureDamage" is applied to this device's structures without a direction.
public sealed partial class Client
{
    private void RegisterStructureDamageHandler() =>
        Handlers.On(Protocol.StructureDamage, 7, static (f, _) => StructureController.instance?.Damage(NetworkManager.Vector3FromPacket(f, 1),
            NetworkManager.stringToFloat(f[4]), NetworkManager.stringToInt(f[5]), NetworkManager.stringToBool(f[6])));
}
