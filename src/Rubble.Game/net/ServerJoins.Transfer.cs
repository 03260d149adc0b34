using System.Collections;
using System.Globalization;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.World;
using static Rubble.Game.Net.Server;

namespace Rubble.Game.Net;

// The transfer walks lists that change during its pauses. Append-only lists (destroyed structures, the damage
// log, network objects) are walked by position with their count read at every turn; the players by a copy taken
// when the step begins, each checked to be still connected at its turn. Objects initialised after the player's
// "mapLoaded" reach it through their own "initNO", so the transfer describes only those that existed then, and a
// departed player is not announced (it already produced "playerLeft"). The transfer stops as soon as its player
// leaves or is kicked, so no remaining player is shown an avatar that no "playerLeft" would remove.
public sealed partial class ServerJoins
{
    // A pause of the transfer: 0.1 s when paced, else only when the frame's budget is spent.
    private enum Turn { Step, Final }

    /// <summary>
    /// The world-state transfer: stops as soon as its player has gone. Paced (<see cref="ServerProperties.PacedJoin"/>),
    /// every step waits 0.1 s; otherwise it goes on at once while its player's connection takes the bytes, for at most
    /// <see cref="Server.TransferStepsPerFrame"/> steps a frame. Either way its first step waits a frame at least, so that the
    /// avatar and the spawn point go before any transfer message.
    /// </summary>
    public IEnumerator sendDataToPlayer(NetworkPlayer player)
    {
        var paced = ServerProperties.PacedJoin;
        // Objects initialised from here on are told of by their own "initNO".
        var steps = Transfer(player, server.Replication.Objects.Count);
        yield return paced ? Pause() : null;
        var taken = 0;
        while (steps.MoveNext())
        {
            if (paced || steps.Current is not Turn || ++taken >= TransferStepsPerFrame || server.Outbox.BytesWaiting(player) >= TransferBytesAhead)
            {
                yield return paced ? PacedWait(steps.Current) : null;
                taken = 0;
            }
            if (IsServing(player)) continue;
            // A server shutting down kicks everybody; there is nothing to tell then.
            if (!server.IsStarted) yield break;
            using (NetworkManager.ReportsFrom(server.ConnectionReports)) NetworkManager.Report("Transfer to " + player.Name + " stopped: the player has left");
            yield break;
        }
    }

    private static object? PacedWait(object? step) => step switch
    {
        Turn.Step => Pause(),
        Turn.Final => Wait.Seconds(FinalPause),
        _ => step,
    };

    private bool IsServing(NetworkPlayer player) => server.IsStarted && !player.Kicked && server.ConnectedPlayers.Contains(player);

    private static WaitSeconds Pause() => Wait.Seconds(StaticVars.objectDataSendInterval);

    // The steps of the transfer; every yield is a turn after which the player is checked to be still there.
    private IEnumerator Transfer(NetworkPlayer p, int knownObjects)
    {
        var structures = SendStructures(p);
        while (structures.MoveNext()) yield return structures.Current;

        var objects = server.Replication.Objects;
        server.SendPacketTo(p, Messages.LoadingText(LoadingNetworkObjectsText));
        for (var i = 0; i < knownObjects && i < objects.Count; i++)
        {
            var o = objects[i];
            if (!ServerReplication.Exists(o)) continue;
            server.Replication.sendNetObjdata(o, p);
            if (o.Prop is { } prop) SendBrokenPieces(prop, o.NetworkId, p);
            yield return Turn.Step;
        }
        yield return Turn.Step;
        for (var i = 0; i < knownObjects && i < objects.Count; i++)
        {
            if (ServerReplication.Exists(objects[i]) && objects[i].Prop is { } prop)
            {
                foreach (var stack in prop.pieceStacks) server.Replication.SendPieceStackData(stack, p);
            }
        }

        server.SendPacketTo(p, Messages.LoadingText(LoadingPropertiesText));
        server.SendPacketTo(p, Messages.IsAdmin(p.IsAdmin));
        yield return Turn.Step;
        server.SendPacketTo(p, Messages.SpawnMenuAllowed(ServerDispatch.HasSpawnPermission(p)));
        yield return Turn.Step;

        server.SendPacketTo(p, Messages.LoadingText(LoadingPlayersText));
        foreach (var o in server.ConnectedPlayers.ToArray())
        {
            // A nameless record announces itself when its own join reaches this step; one that left is not announced.
            if (o == p || o.Name.Length == 0 || !server.ConnectedPlayers.Contains(o)) continue;
            Introduce(o, p);
            Introduce(p, o);
            server.Dispatch.SendPositionToPlayer(o, p);
            yield return Turn.Step;
        }

        server.SendPacketTo(p, Messages.LoadingText(DoneText));
        yield return Turn.Final;
        Finish(p, JoinOf(p).Replayed);
    }

    // Structures gone, then the damage log replayed; or, to a player that understands them, the states of the
    // damaged structures and only the hits logged after they were taken. Nothing when the log is empty.
    private IEnumerator SendStructures(NetworkPlayer p)
    {
        var log = server.Damage.Log;
        var gone = server.Damage.DestroyedStructures;
        if (log.Count == 0) yield break;
        server.SendPacketTo(p, Messages.LoadingText(LoadingStructuresText));
        // A state taken in the middle of a damage would be neither before it nor after it: the damages under way
        // finish first, a frame at a time.
        var until = Time.Now + StatesSettleSeconds;
        while (SendsStatesTo(p) && Damaging() && Time.Now < until) yield return null;
        var told = SendsStatesTo(p) ? CaptureStates() : null;
        // A player told what fell replays the structures' ends with the rest: the groups name pieces of structures
        // that went later.
        var goneTold = told?.Gone ?? (TellsCollapseTo(p) && server.Collapse.Told.Count > 0 ? 0 : gone.Count);
        for (var i = 0; i < goneTold; i++)
        {
            server.SendPacketTo(p, Messages.StructureGone(gone[i]));
            yield return Turn.Step;
        }
        for (var i = 0; told != null && i < told.Parts.Count; i++)
        {
            SendProgress(p, i, told.Parts.Count);
            server.SendPacketTo(p, told.Parts[i]);
            yield return Turn.Step;
        }
        var join = JoinOf(p);
        // The count is read at every turn: hits logged meanwhile are replayed too.
        for (join.Replayed = told?.Logged ?? 0; join.Replayed < HitsToTell(p); join.Replayed++)
        {
            if (told == null) SendProgress(p, join.Replayed, log.Count);
            SendCollapseUpTo(p, join.Replayed);
            server.Damage.sendStructureDamageInfo(p, log[join.Replayed]);
            yield return Turn.Step;
        }
    }

    // The logged hits to tell the player now: to a player told what falls only those started (the others it hears
    // as they start, once loaded).
    private int HitsToTell(NetworkPlayer p) => TellsCollapseTo(p) ? server.Collapse.HitsStarted : server.Damage.Log.Count;

    // What fell before the player's next logged hit, to a player told what falls.
    private void SendCollapseUpTo(NetworkPlayer p, int logged)
    {
        var join = JoinOf(p);
        if (join.Collapse) join.CollapseTold = server.Collapse.SendUpTo(p, join.CollapseTold, logged);
    }

    // Every fifth step of the structures, from the fifth on, tells how far they have come.
    private void SendProgress(NetworkPlayer p, int done, int count)
    {
        if (done != 0 && done % 5 == 0) server.SendPacketTo(p, Messages.LoadingText(LoadingStructuresText + " " + Percent(done, count) + "%"));
    }

    /// <summary>The whole-number percentage of <paramref name="done"/> in <paramref name="count"/>, in single precision, ties to even.</summary>
    private static string Percent(int done, int count) =>
        ((int)MathF.Round((float)done / count * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    // Loosened pieces before destroyed ones: on the server a piece is destroyed only once it is loose, so the
    // joiner loosens it (and regroups what stays attached) before it goes.
    private void SendBrokenPieces(BreakableProp prop, int id, NetworkPlayer p)
    {
        foreach (var name in prop.DisconnectedPieces) server.SendPacketTo(p, Messages.PieceDetached(id, name));
        foreach (var name in prop.destroyedPieces) server.SendPacketTo(p, Messages.PieceDestroyed(id, name));
    }

    /// <summary>Tells <paramref name="receiver"/> about <paramref name="subject"/> with "playerInit", unless it was told
    /// already; remembered, so that the receiver hears "playerLeft" when the subject goes.</summary>
    private void Introduce(NetworkPlayer subject, NetworkPlayer receiver)
    {
        var known = JoinOf(receiver).Known;
        if (known.Contains(subject)) return;
        known.Add(subject);
        server.AnnouncePlayer(subject, receiver);
    }

    // The last step, all in one frame so that nothing falls between the transfer and the live broadcasts: hits
    // logged since the replay, the current pose of everything that may have moved unseen, then the player is loaded.
    private void Finish(NetworkPlayer p, int replayed)
    {
        var log = server.Damage.Log;
        for (var i = replayed; i < HitsToTell(p); i++)
        {
            SendCollapseUpTo(p, i);
            server.Damage.sendStructureDamageInfo(p, log[i]);
        }
        SendCollapseUpTo(p, int.MaxValue);
        SendCurrentPoses(p);
        p.loaded = true;
        JoinOf(p).Stage = JoinStage.Loaded;
        server.SendPacketTo(p, Messages.NetObjLoaded());
        server.Inventories.GiveStartingInventory(p);
    }

    // Movement reaches only loaded players, so what moved after it was described would stay where it was.
    private void SendCurrentPoses(NetworkPlayer p)
    {
        foreach (var o in server.Replication.Objects)
        {
            if (!ServerReplication.Exists(o) || o.GetComponent<ItemObjInstance>() is not { itemObject: not null }) continue;
            server.Replication.sendNOpos(o, p, false);
            server.Replication.sendNOrot(o, p, false);
            server.Replication.sendNOscl(o, p, false);
            if (o.Prop is not { } prop) continue;
            foreach (var s in prop.pieceStacks)
            {
                if (SceneObject.IsAlive(s.instance) && s.instance.Transform.ChildCount > 0)
                    server.SendPacketTo(p, Messages.PieceStack(o.NetworkId, s.instance.Name, s.pos, s.rot, 0));
            }
        }
        foreach (var o in JoinOf(p).Known)
        {
            if (server.ConnectedPlayers.Contains(o) && o.lastTransformUpdate > 0) server.Dispatch.SendPositionToPlayer(o, p, 0);
        }
    }
}
