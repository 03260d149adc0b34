/*
 * Plays fuzz cases against a live server and finds unwanted effects by comparing text snapshots
 * taken before and after each packet. The constructor builds the world and records what counts as
 * untouched: live objects, the attacker's weapons, a structure digest and the number of logged
 * hits. RunCase then sends a case, steps the game, lets Check judge the difference and has
 * ResetAttacker restore the start. PeriodicCheck and FinalCheck cover the connections and the
 * structures. Every check returns null for a pass or a text naming the failure.
 */
using System.Text;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.World;
using Rubble.TestSupport;

namespace Rubble.Game.Tests.Robustness;

/// <summary>
/// A real host of the test level with its own player and two remote players joined for real over loopback: the
/// attacker, which is sent every case, and the victim, which owns a crowbar lying next to it. Every valid number
/// lies around (80, 80, 80), far from the houses, so no case may change the structures.
/// </summary>
public sealed class ServerFuzzRig : FuzzRig
{
    /// <summary>
    /// Matches FuzzWorld.Near, which is also 80. Generated coordinates lie within 5 of it on each
    /// axis, so a valid point is at most about 8.66 away, under the 8.9 that RightsTests shows to
    /// be within spawning reach. Changing one without the other can turn valid spawns into refused
    /// ones.
    /// </summary>
    private static readonly System.Numerics.Vector3 AttackerHome = new(80, 80, 80);
    private static readonly System.Numerics.Vector3 VictimHome = new(-80, 0, -80);

    private readonly Server _server;
    private readonly FramedPeer _attacker, _victim;
    private readonly NetworkPlayer _attackerRecord, _victimRecord;
    private readonly FuzzWorld _world = new();
    private readonly HashSet<NetworkObject> _baseline;
    private readonly List<InventoryWeapon> _attackerWeapons;
    private readonly StructureDigest _digest;
    private readonly int _damages;

    public ServerFuzzRig()
    {
        _server = HostHouses();
        (_victim, _victimRecord) = JoinForReal(_server, "victim", VictimHome);
        (_attacker, _attackerRecord) = JoinForReal(_server, "attacker", AttackerHome);
        Owned.AddRange([_victim, _attacker]);
        _victim.Send(Messages.Spawn("Crowbar", Protocol.BaseKit, VictimHome + new System.Numerics.Vector3(1, 0, 0)) + ";");
        StepUntil(() => _victimRecord.undoList.Count == 1, "the victim's crowbar", DrainPeers);
        var crowbar = _victimRecord.undoList[0];
        // Snapshot prints the crowbar's position, so one that fell or rolled would look like
        // damage done by a case.
        crowbar.GetComponent<PhysicsBody>()!.IsKinematic = true;
        Runtime.Step(Frame);

        // Taken once the crowbar exists, so ResetAttacker spares it.
        _baseline = LiveObjects().ToHashSet();
        // The crowbar is kept out of the ordinary ids and listed as another's, which is what
        // OthersId variants pick from. The player id lists stay empty because no client-to-server
        // shape has a player id field.
        _world.ObjectIds.AddRange(_baseline.Where(o => o.SceneObject != crowbar).Select(o => o.NetworkId));
        _world.OthersObjectIds.Add(crowbar.GetComponent<NetworkObject>()!.NetworkId);
        _world.StructureIds.AddRange(StructureController.structures.Select(s => s.id));
        // A copy, since ResetAttacker clears the record's own list before refilling it.
        _attackerWeapons = _attackerRecord.weapons.ToList();
        _digest = StructureDigest.Compute();
        _damages = _server.cachedDamages.Count;
    }

    protected override FuzzWorld World => _world;
    protected override IReadOnlyList<MessageShape> Shapes => ProtocolFuzz.ToServer;

    /// <summary>
    /// Ignores the results of Drain; a closed connection is reported by PeriodicCheck instead.
    /// </summary>
    private void DrainPeers()
    {
        _attacker?.Drain();
        _victim?.Drain();
    }

    private IEnumerable<NetworkObject> LiveObjects() =>
        _server.netObjects.Where(o => Component.IsAlive(o) && !o.SceneObject.IsDestroyPending);

    protected override string? RunCase(FuzzCase c, int index)
    {
        var before = Snapshot(all: true);
        _attacker.Send(c.Packet);
        // Waits in real time because the socket delivers independently of stepped frames. Without
        // it the frames could run before the packet came, and the case would pass untested.
        if (!SpinWait.SpinUntil(() => _server.server.ReadArrived() > 0, RealTimeout)) return "the packet did not arrive";
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        var failure = Check(c, before);
        ResetAttacker();
        Runtime.Step(Frame);
        // Runs after indexes 63, 127 and so on, and only without an earlier failure, whose text it
        // would otherwise replace.
        if (failure == null && index % 64 == 63) failure = PeriodicCheck();
        return failure;
    }

    /// <summary>
    /// A dropped sender is tested first, as it would also alter the snapshot. A case that must be
    /// skipped may change nothing, not even the attacker. Any other may change the attacker's own
    /// lines: a valid transform raises Effective and passes, because Others gives the same text
    /// before and after.
    /// </summary>
    private string? Check(FuzzCase c, string before)
    {
        if (!_server.ConnectedPlayers.Contains(_attackerRecord) || _attackerRecord.Kicked) return "the sender was dropped";
        // Compared with the count from construction, so one logged hit is enough to fail.
        if (_server.cachedDamages.Count != _damages) return "a hit was logged";
        var after = Snapshot(all: true);
        if (after == before) return null;
        if (c.MustSkip) return "a message that must be skipped changed " + Difference(before, after);
        Effective++;
        return Others(after) == Others(before) ? null : "another player's state or the world changed: " + Difference(Others(before), Others(after));
    }

    // The digest costs milliseconds: it is compared every 64 cases and at the end; the victim must still be served.
    private string? PeriodicCheck()
    {
        if (!_victim.Drain()) return "the victim's connection closed";
        if (!_attacker.Drain()) return "the attacker's connection closed";
        var digest = StructureDigest.Compute();
        return digest == _digest ? null : "the structures changed: " + digest;
    }

    protected override string? FinalCheck()
    {
        // The pattern also matches a null instance, so having no controller counts as settled.
        StepUntil(() => StructureController.instance is not { IsDamaging: true }, "the structures to settle", DrainPeers);
        return PeriodicCheck();
    }

    /// <summary>The lines of a snapshot that are not the attacker's own.</summary>
    private string Others(string snapshot) =>
        string.Join('\n', snapshot.Split('\n').Where(l => !l.StartsWith(_attackerRecord.connectionId + " attacker ", StringComparison.Ordinal) && !l.StartsWith("objects ", StringComparison.Ordinal)));

    /// <summary>Every other player's state and the world's; with <paramref name="all"/> the attacker's as well.</summary>
    private string Snapshot(bool all)
    {
        var text = new StringBuilder();
        foreach (var p in _server.ConnectedPlayers)
        {
            if (p == _attackerRecord && !all) continue;
            text.Append(Describe(p)).Append('\n');
        }
        text.Append("structures ").Append(StructureController.structures.Count).Append(" gone ").Append(_server.destroyedStructures.Count).Append('\n');
        var crowbar = _victimRecord.undoList.FirstOrDefault();
        // An object awaiting destruction already reads as gone, so an undo or pickup of the
        // victim's crowbar shows at once.
        text.Append("crowbar ").Append(crowbar != null && SceneObject.IsAlive(crowbar) && !crowbar.IsDestroyPending ? crowbar.Transform.Position.ToString() : "gone").Append('\n');
        if (all)
        {
            // Others drops this line, since the attacker may create objects of its own, but keeps
            // the permission line below, so a change there counts against the case.
            text.Append("objects ").AppendJoin(',', LiveObjects().Select(o => o.NetworkId)).Append('\n');
            text.Append("permission ").Append(ServerProperties.SpawnMenuAllowed).Append(" map ").Append(ServerProperties.serverMap).Append('\n');
        }
        return text.ToString();
    }

    private static string Describe(NetworkPlayer p)
    {
        var avatar = SceneObject.IsAlive(p.PlayerInstance) ? p.PlayerInstance!.Transform.Position.ToString() : "none";
        // Others recognises the attacker's line by this beginning, the connection id and then the
        // name; reordering them would make its own changes look like another player's.
        return $"{p.connectionId} {p.Name} {p.Position} {p.Rotation} avatar {avatar} slot {p.selectedSlot} weapons " +
            string.Join(',', p.weapons.Select(w => w.ItemObject.ItemName)) + $" spawned {p.undoList.Count} loaded {p.loaded} kicked {p.Kicked} admin {p.IsAdmin}";
    }

    // What the attacker changed of its own is put back, so every case starts from the same world.
    private void ResetAttacker()
    {
        // ToList completes the lazy query first, so netObjects is not being enumerated while
        // objects are destroyed.
        foreach (var o in LiveObjects().Where(o => !_baseline.Contains(o)).ToList()) SceneObject.Destroy(o.SceneObject);
        _attackerRecord.undoList.Clear();
        _attackerRecord.weapons.Clear();
        _attackerRecord.weapons.AddRange(_attackerWeapons);
        _attackerRecord.selectedSlot = 0;
        _attackerRecord.Position = AttackerHome;
        _attackerRecord.Rotation = System.Numerics.Vector3.Zero;
        // The avatar is moved as well as the record, because Describe prints both positions.
        _attackerRecord.PlayerInstance!.GetComponent<NetworkPlayerInstance>()!.SetTransform(AttackerHome, System.Numerics.Vector3.Zero, 0);
        // Comes after the weapons and slot are restored, so the viewmodel is updated from the
        // starting inventory.
        _server.UpdatePlayerViewmodel(_attackerRecord);
    }
}
