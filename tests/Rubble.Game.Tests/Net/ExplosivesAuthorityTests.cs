using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.World;
using Rubble.Game.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>
/// Explosives and fire are decided by the host: a remote player's keyboard fire is a "spawn" request and its dynamite
/// throw a "throw", the host's copies deal every damage through the damage authority, fires spread as network objects,
/// and a client's replicas show flames and fuses without deciding anything, its structures breaking only through
/// the "structureDamage" messages. The host is tested with a raw peer; then a client, in a fresh run, is fed what
/// that peer received.
/// </summary>
[Collection(Robustness.ProcessWide.Name)]
public sealed class ExplosivesAuthorityTests : NetTest
{
    private static readonly Vector3 OnSidingWall = new(-1, 0.5f, -2.15f);
    private static readonly Vector3 Eye = new(-7.5f, 1.6f, -6);

    /// <summary>The test level (three houses, the middle one of siding) with the persistent network object.</summary>
    private static void LoadHouses()
    {
        CreateNetworkObject();
        Runtime.Step(Frame);
        LoadWithoutItsGame("TestHouses");
        Assert.Equal(3, StructureController.structures.Count);
    }

    /// <summary>Fires that tick every second and always damage and spread: each step of a burn falls at a known time.</summary>
    private static void BriskFire()
    {
        var c = StructureController.instance!;
        c.FireTickMin = c.FireTickMax = 1;
        c.FireLifeTimeMin = c.FireLifeTimeMax = 30;
        c.FireDamageRarity = c.FireSpreadRarity = 1;
    }

    /// <summary>A loaded host with a remote player "guest" whose avatar's camera pivot looks 20 degrees up.</summary>
    private (Server Server, NetworkPlayer Guest, FramedPeer Peer, ConcurrentQueue<string> Heard) HostWithGuest()
    {
        LoadHouses();
        BriskFire();
        Hosting.Start(0, "host");
        var server = MarkLoaded(NetworkManager.server!);
        var peer = Own(FramedPeer.Connect(server.Port));
        peer.Send("nickname@guest;");
        StepUntil(() => server.ConnectedPlayers.Exists(p => p.Name == "guest"), "the guest's name");
        var guest = server.ConnectedPlayers.Single(p => p.Name == "guest");
        var avatar = new SceneObject("Guest avatar");
        new SceneObject("Pivot").Transform.SetParent(avatar.Transform, false);
        guest.PlayerInstance = avatar;
        guest.loaded = true;
        peer.Send("transform@-7.5@0@-6@-20@0@0;");
        StepUntil(() => avatar.Transform.GetChild(0).LocalEulerAngles.X > 300, "the guest's pitch");

        var heard = new ConcurrentQueue<string>();
        var reader = new Thread(() =>
        {
            try
            {
                while (peer.Read() is { } packet) heard.Enqueue(packet);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The test is over and has closed the socket.
            }
        }) { IsBackground = true };
        reader.Start();
        return (server, guest, peer, heard);
    }

    private static List<string[]> Split(IEnumerable<string> packets) => packets.SelectMany(Protocol.SplitPacket).ToList();

    /// <summary>How many network objects the packets tell the removal of.</summary>
    private static int Removed(IEnumerable<string> packets) =>
        Split(packets).Where(m => m[0] == Protocol.DestroyNetworkObject).Select(m => m[1]).Distinct().Count();

    private static List<Fire> Fires(bool deciding) =>
        SceneObject.FindObjectsOfType<Fire>().Where(f => f.IsDeciding == deciding && !f.SceneObject.IsDestroyPending).ToList();

    [Fact]
    public void ASpawnIsPlacedClearOfTheWallItIsAskedByAndLiesOnTheGroundWhileOnlyAThrowFlies()
    {
        var (server, guest, peer, _) = HostWithGuest();
        // The spawn window's point: a quarter unit off the siding wall under the crosshair, towards the guest.
        Assert.True(Physics.Raycast(new Vector3(-1, 0.6f, -6), Vector3.UnitZ, out var wall, 10, StaticVars.ServerRays), "the wall");
        var offTheWall = wall.Point + wall.Normal * 0.25f;
        var onTheGround = new Vector3(-6, 0.25f, -5);
        peer.Send(Messages.Spawn("Crate", "basekit", offTheWall) + ";" + Messages.Spawn("Dynamite", "basekit", onTheGround) + ";");
        StepUntil(() => guest.undoList.Count == 2, "the two spawns");
        var (crate, stick) = (guest.undoList[0], guest.undoList[1]);
        // The crate starts clear of the wall, not half inside it for the physics to throw out.
        var (box, into) = Reach(crate, wall);
        Assert.True(into < 0.02f, $"the crate starts {into} into the wall");
        peer.Send(Messages.Throw("Crate", "basekit", Eye) + ";");
        Runtime.RunFor(3);

        // The crate rests on the guest's side of the wall; the stick lies where it was put, before its fuse ends.
        (box, into) = Reach(crate, wall);
        Assert.True(into < 0.02f && Vector3.Dot(box.Center - wall.Point, wall.Normal) > 0, $"the crate at {box.Center} reaches {into} into the wall at {wall.Point}");
        var lies = stick.Transform.Position;
        Assert.True(Vector2.Distance(new(lies.X, lies.Z), new(onTheGround.X, onTheGround.Z)) < 0.3f && lies.Y is > 0 and < 0.3f, $"the stick lies at {lies}");
        // A throw is only of what is thrown: the crate asked for with "throw" is refused.
        Assert.Equal(2, guest.undoList.Count);
        Assert.Equal(2, server.netObjects.Count(o => Component.IsAlive(o)));
    }

    // The box of the object's colliders, and how far it reaches behind the surface of the hit.
    private static (Bounds Box, float Into) Reach(SceneObject obj, RaycastHit surface)
    {
        var box = obj.GetComponentsInChildren<Collider>().Select(c => c.ComputeBounds())
            .Aggregate((a, b) => new Bounds(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)));
        return (box, Vector3.Dot(surface.Point - box.Center, surface.Normal) + Vector3.Dot(box.Extents, Vector3.Abs(surface.Normal)));
    }

    [Fact]
    public void TheHostDecidesAGuestsFireAndDynamiteAndAClientFedItsMessagesShowsTheFlamesAndBreaksAlike()
    {
        var (server, guest, peer, heard) = HostWithGuest();
        var untouched = WorldTest.PieceSet();
        peer.Send(Messages.Spawn("Fire", "basekit", OnSidingWall) + ";");
        peer.Send(Messages.Throw("Dynamite", "basekit", Eye) + ";");
        StepUntil(() => guest.undoList.Count == 2, "the two spawns");
        var start = Time.Now;

        // The host's copies decide; its own player's replicas (layer 10) show flames and decide nothing.
        var fire = guest.undoList[0].GetComponent<Fire>()!;
        var dynamite = guest.undoList[1];
        Runtime.Step(Frame);
        Assert.True(fire.GetComponent<NetworkObject>()!.Server);
        Assert.Equal(OnSidingWall, fire.Transform.Position);
        Assert.Equal([fire.SceneObject], Fire.fireBalls);
        // Thrown from the eye along the guest's view, 20 degrees up the z axis.
        var velocity = dynamite.GetComponent<PhysicsBody>()!.Velocity;
        var view = new Vector3(0, MathF.Sin(20 * MathF.PI / 180), MathF.Cos(20 * MathF.PI / 180));
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), view) > 0.98f, $"thrown at {velocity}");
        Runtime.RunFor(0.1f);
        var replica = Assert.Single(Fires(deciding: false));
        Assert.Equal(StaticVars.ClientPropLayer, replica.SceneObject.Layer);

        // The first tick damages the siding house through the authority and spreads to its root; the dynamite
        // blasts the brick house at its fuse; then the fires starve and the explosion goes.
        StepUntil(() => Time.Now > start + 1.2f, "the first tick");
        Assert.Equal(2, Fires(deciding: true).Count);
        Assert.Equal(2, Fires(deciding: false).Count);
        Assert.Equal(2, Fire.fireBalls.Count);
        StepUntil(() => Time.Now > start + 10 && server.netObjects.All(o => !Component.IsAlive(o)), "the end of the burn and blast");
        Runtime.RunFor(1);
        var hostPieces = WorldTest.PieceSet();
        Assert.NotEqual(untouched, hostPieces);
        Assert.Equal([true, false], server.cachedDamages.Select(d => d.isFlameable));
        Assert.Empty(Fire.fireBalls);

        // The peer reads on its own thread: wait until the four removals have reached it, not only left the host.
        StepUntil(() => Removed(heard.ToList()) >= 4, "the removals at the peer");
        var packets = heard.ToList();
        var got = Split(packets);
        var spawned = got.Where(m => m[0] == Protocol.InitNetworkObject).Select(m => m[3]).ToList();
        Assert.Equal(["Fire", "Dynamite", "Fire", "Explosion"], spawned);
        var damages = got.Where(m => m[0] == Protocol.StructureDamage).ToList();
        Assert.Equal(["1", "0"], damages.Select(m => m[6]));
        // Each removal is announced by the host's copy and again by its own player's replica.
        Assert.Equal(4, Removed(packets));

        ClientBreaksAlike(packets, untouched, hostPieces);
    }

    /// <summary>
    /// A fresh run as a client of the same level, fed the host's packets: the replicas show flames and a fuse and
    /// never damage, burn out or blast on their own; the damages arrive only as "structureDamage" and leave the
    /// client's structures as the host's.
    /// </summary>
    private void ClientBreaksAlike(List<string> packets, List<string> untouched, List<string> hostPieces)
    {
        var content = Assets.ContentRoot;
        Runtime.Reset();
        Assets.UseContentRoot(content);
        LoadHouses();
        Assert.Equal(untouched, WorldTest.PieceSet());
        var server = Own(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
        server.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        server.Listen();
        Game.Ui.MainMenu.PlayerNickname = "guest";
        NetworkManager.client!.Connect("127.0.0.1", ((IPEndPoint)server.LocalEndPoint!).Port);
        Assert.True(server.Poll(RealTimeout, SelectMode.SelectRead));
        var host = Own(new FramedPeer(server.Accept()));

        string WithoutDamage(string packet) =>
            string.Concat(Protocol.SplitPacket(packet).Where(m => m[0] != Protocol.StructureDamage).Select(m => string.Join('@', m) + ";"));
        var firstGone = packets.FindIndex(p => p.Contains(Protocol.DestroyNetworkObject + "@", StringComparison.Ordinal));
        foreach (var packet in packets.Take(firstGone)) host.Send(WithoutDamage(packet));
        StepUntil(() => Fires(deciding: false).Count == 2 && SceneObject.FindObjectsOfType<Explosive>().Count == 1, "the fires and the dynamite");

        // Flames burn and the fuse sparks, but nothing is decided here: no registry, no ticks, no blast, no damage.
        Runtime.RunFor(30);
        var fires = Fires(deciding: false);
        Assert.Equal(2, fires.Count);
        Assert.All(fires, f => Assert.Contains(f.GetComponentsInChildren<ParticleEffect>(), e => e.IsPlaying));
        Assert.Empty(Fire.fireBalls);
        Assert.Single(SceneObject.FindObjectsOfType<Explosive>());
        Assert.Empty(SceneObject.FindObjectsOfType<TimedEffect>());
        Assert.Equal(untouched, WorldTest.PieceSet());

        foreach (var packet in packets.Skip(firstGone)) host.Send(WithoutDamage(packet));
        StepUntil(() => Fires(deciding: false).Count == 0 && SceneObject.FindObjectsOfType<Explosive>().Count == 0, "the host's removals");
        Runtime.RunFor(1);
        Assert.Equal(untouched, WorldTest.PieceSet());

        var damages = Split(packets).Where(m => m[0] == Protocol.StructureDamage).Select(m => string.Join('@', m) + ";");
        host.Send(string.Concat(damages));
        StepUntil(() => !WorldTest.PieceSet().SequenceEqual(untouched), "the damages");
        Runtime.RunFor(1);
        Assert.Equal(hostPieces, WorldTest.PieceSet());
        Assert.Empty(Errors);
    }
}
