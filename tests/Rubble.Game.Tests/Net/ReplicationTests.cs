using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The server's side of network objects: ids, the change watch's cadence and the announcement of destruction.</summary>
public sealed class ReplicationTests : NetTest
{
    /// <summary>A host whose own player is named and loaded, with the messages of the given keyword its client receives,
    /// each with the game time the server sent it (0.04 s before it arrived).</summary>
    private (Server Server, List<(float Sent, string[] Fields)> Got) LoadedHost(string keyword)
    {
        var server = Host();
        server.localClient!.Name = "host";
        server.localClient.loaded = true;
        var got = new List<(float, string[])>();
        NetworkManager.client!.Handlers.On(keyword, 1, (f, _) => got.Add((Time.Now - StaticVars.internalDelay, f)));
        return (server, got);
    }

    private static NetworkObject Registered(Server server, Vector3 position)
    {
        var o = new SceneObject("Watched").AddComponent<NetworkObject>();
        o.Transform.Position = position;
        server.InitializeNetworkObject(o);
        return o;
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 25)]
    [InlineData(0.0075f)]
    public void AMovingObjectSendsItsPositionAboutEveryTenthOfASecondAndOnceMoreWhenItStops(float frameTime)
    {
        var (server, got) = LoadedHost(Protocol.NetworkObjectPosition);
        var o = Registered(server, new Vector3(1, 0, 0));
        Runtime.RunFor(0.3f);
        got.Clear();

        var moveUntil = Time.Now + 1.5f;
        while (Time.Now < moveUntil)
        {
            o.Transform.Position += new Vector3(frameTime, 0, 0);
            Runtime.Step(frameTime);
        }
        var final = o.Transform.Position;
        Runtime.RunFor(1.5f);

        var moving = got.Where(g => g.Sent < moveUntil).ToList();
        Assert.InRange(moving.Count, 10, 15);
        for (var i = 1; i < got.Count; i++)
        {
            var gap = got[i].Sent - got[i - 1].Sent;
            // Times are game-clock floats: a gap of a tenth of a second may read a hair below it.
            Assert.True(gap > StaticVars.netObjTransformSendDelay - 1e-4f, $"two sends {gap} s apart");
            Assert.InRange(NetworkManager.stringToFloat(got[i].Fields[5]), 0.1f, 0.1f + frameTime + 0.011f);
        }
        // One message after the last move carries the final position, and then the object is quiet.
        var last = got[^1];
        Assert.True(last.Sent >= moveUntil - frameTime);
        Assert.Equal(NetworkManager.Truncate(final.X), NetworkManager.stringToFloat(last.Fields[2]));
        Assert.Single(got, g => g.Sent >= moveUntil);
    }

    [Fact]
    public void AnObjectAtRestSendsNothingAndEachChannelSendsOnlyWhatChanged()
    {
        var server = Host();
        server.localClient!.loaded = true;
        var got = new List<string>();
        foreach (var keyword in new[] { Protocol.NetworkObjectPosition, Protocol.NetworkObjectRotation, Protocol.NetworkObjectScale })
            NetworkManager.client!.Handlers.On(keyword, 1, (f, _) => got.Add(f[0]));
        var o = Registered(server, new Vector3(0, 2, 0));
        Runtime.RunFor(0.5f);
        got.Clear();

        Runtime.RunFor(0.5f);
        Assert.Empty(got);
        o.Transform.Rotation = Euler.ToQuaternion(0, 45, 0);
        Runtime.RunFor(0.3f);
        Assert.Equal(new[] { Protocol.NetworkObjectRotation }, got);
    }

    [Fact]
    public void IdsAreNeverHandedOutTwiceInARunEvenAfterTheirObjectIsDestroyed()
    {
        var server = Host();
        Rng.Seed(99);
        var first = Registered(server, Vector3.Zero);
        SceneObject.Destroy(first.SceneObject);
        Runtime.Step(Frame);
        // The same seed draws the destroyed object's id first: it must be drawn again.
        Rng.Seed(99);
        var second = Registered(server, Vector3.Zero);
        Assert.NotEqual(first.NetworkId, second.NetworkId);
        var ids = Enumerable.Range(0, 300).Select(_ => Registered(server, Vector3.Zero).NetworkId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.InRange(id, 0, int.MaxValue - 2));
        Assert.Equal(302, server.netObjects.Count);
        Assert.Same(first, Server.GetNetworkObject(first.NetworkId));
    }

    [Fact]
    public void InitialisingTwiceReportsAnErrorAndKeepsTheId()
    {
        var server = Host();
        var o = Registered(server, Vector3.Zero);
        var id = o.NetworkId;
        server.InitializeNetworkObject(o);
        Assert.Equal(id, o.NetworkId);
        Assert.Single(server.netObjects);
        Assert.Contains(Errors, e => e == "Trying to initialize already initialized object! Watched " + id);
    }

    [Fact]
    public void InitialisingPutsTheObjectOnTheServerLayerWithTheServerMaterial()
    {
        var server = Host();
        var obj = SceneObject.Instantiate(Engine.Content.Assets.Load<SceneObject>("Props/Chair"));
        var hidden = obj.Transform.Find("Rail")!.SceneObject;
        hidden.SetActive(false);
        server.InitializeNetworkObject(obj.GetComponent<NetworkObject>()!);

        Assert.True(obj.GetComponent<NetworkObject>()!.Server);
        Assert.Equal(StaticVars.ServerPropLayer, obj.Transform.Find("Seat")!.SceneObject.Layer);
        Assert.Equal(Server.ServerMaterialPath, obj.Transform.Find("Seat")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.SharedMaterial!.Path);
        // Inactive objects keep their layer and material.
        Assert.Equal(0, hidden.Layer);
        Assert.NotEqual(Server.ServerMaterialPath, hidden.GetComponent<Engine.Rendering.MeshRenderer>()!.SharedMaterial!.Path);
    }

    [Fact]
    public void DestructionReachesPlayersStillJoiningWhileMovementReachesOnlyLoadedOnes()
    {
        var server = Host();
        server.serverLoaded = true;
        // The joining player has loaded its map and is receiving the world: it is not loaded yet.
        var (peer, joining) = JoinToMap(server, "joiner");
        Assert.False(joining.loaded);

        var o = Registered(server, new Vector3(1, 1, 1));
        o.Transform.Position = new Vector3(5, 1, 1);
        Runtime.RunFor(0.3f);
        SceneObject.Destroy(o.SceneObject);
        Runtime.RunFor(0.1f);

        var messages = ReadMessages(peer).Where(m => m[0] is "initNO" or "posNO" or "rotNO" or "sclNO" or "destroyNO");
        // No "initNO" (the object is no catalogue item), no watch update (not loaded), the destruction yes.
        Assert.Equal(new[] { "destroyNO@" + o.NetworkId }, messages.Select(m => string.Join("@", m)));
    }
}
