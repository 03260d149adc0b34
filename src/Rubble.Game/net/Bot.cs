using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>
/// A scripted player that acts at the protocol level as a player's device does: it moves and turns a body of its
/// own (reported by the client's "transform"), presses the tool buttons, asks for spawns, pickups, drops, slots and
/// undos, and prints what it is asked about (the structure digest, the remote players, the replicas). Its timeline
/// starts when its player has loaded; commands (one action each) run as they arrive. On the host, "hit" deals a
/// tool's hit through the server's damage authority.
/// </summary>
public sealed class Bot : Behaviour
{
    public const float TapSeconds = 0.1f;
    public const float SpawnDistance = 3;
    public const string PivotName = "Pivot";

    [NonSerialized] private readonly Queue<BotAction> _timeline = new();
    [NonSerialized] private readonly ConcurrentQueue<BotAction> _commands = new();
    [NonSerialized] private TextWriter _output = TextWriter.Null;
    [NonSerialized] private float? _loadedAt;
    // What the timeline, and the commands, wait for before their next action.
    [NonSerialized] private Func<bool>? _until;
    [NonSerialized] private Func<bool>? _commandUntil;

    /// <summary>A bot that survives level loads, with its timeline and where it prints.</summary>
    public static Bot Create(IEnumerable<BotAction> timeline, TextWriter output)
    {
        var obj = new SceneObject("Bot");
        Levels.KeepAcrossLoads(obj);
        var bot = obj.AddComponent<Bot>();
        foreach (var action in timeline) bot._timeline.Enqueue(action);
        bot._output = output;
        return bot;
    }

    /// <summary>Set by "fast": a headless run steps its frames as fast as it can instead of keeping pace with the wall
    /// clock, so a host builds a long game's world in less time than it was played (with nobody else connected).</summary>
    public bool Unpaced { get; private set; }

    /// <summary>Whether the timeline has run to its end.</summary>
    public bool Done => _timeline.Count == 0 && _until == null;

    public override void Awake()
    {
        Levels.Loaded += OnLevelLoaded;
        if (NetworkManager.client is { } client) client.PlayerLoaded += OnPlayerLoaded;
    }

    public override void OnDestroy()
    {
        Levels.Loaded -= OnLevelLoaded;
        if (NetworkManager.client is { } client) client.PlayerLoaded -= OnPlayerLoaded;
    }

    /// <summary>Queues a command (one action, typed to the process), from any thread. Commands run in order, each
    /// once the one before has finished waiting, whether or not the player has loaded.</summary>
    public void Enqueue(BotAction command) => _commands.Enqueue(command);

    // Every level gets a body the server's "warp" can place, unless the level has a player of its own.
    private static void OnLevelLoaded(int _)
    {
        if (SceneObject.FindWithTag(Client.PlayerTag) != null) return;
        var body = new SceneObject("Bot Body") { Tag = Client.PlayerTag };
        new SceneObject(PivotName).Transform.SetParent(body.Transform, false);
    }

    private void OnPlayerLoaded() => _loadedAt ??= Time.Now;

    public override void Update()
    {
        RunCommands();
        if (_loadedAt is not { } start) return;
        while (true)
        {
            if (_until != null && !_until()) return;
            _until = null;
            if (!_timeline.TryPeek(out var next) || (next.At is { } at && Time.Now < start + at)) return;
            _timeline.Dequeue();
            _until = StartAction(next);
        }
    }

    private void RunCommands()
    {
        while (true)
        {
            if (_commandUntil != null && !_commandUntil()) return;
            _commandUntil = null;
            if (!_commands.TryDequeue(out var command)) return;
            _commandUntil = StartAction(command);
        }
    }

    /// <summary>Carries out the action; what it waits for before the next one may run, or null.</summary>
    private Func<bool>? StartAction(BotAction a)
    {
        try
        {
            return Act(a);
        }
        catch (FormatException e)
        {
            NetworkManager.Warning("bot: " + e.Message);
            return null;
        }
    }

    private Func<bool>? Act(BotAction a)
    {
        switch (a.Verb)
        {
            case "move": Body().Transform.Position = a.Vector(); break;
            case "look": Look(a.Vector()); break;
            case "swing": Press(Messages.Shoot(), Messages.ShootEnd(), TapSeconds); break;
            case "shoot": Press(Messages.Shoot(), Messages.ShootEnd(), a.Number(0.5f)); break;
            case "aim": Send(Messages.Aim()); break;
            case "reload": Send(Messages.Reload()); break;
            case "spawn": Send(Messages.Spawn(a.Text, SpawnMenu.BaseKit, a.VectorOption("position") ?? Ahead())); break;
            case "pickup": Pickup(a.Text); break;
            case "drop": Send(Messages.DropHeld()); break;
            case "slot": Send(Messages.Slot((int)a.Number(0))); break;
            case "undo": Send(Messages.Undo()); break;
            case "say": Print("say: " + a.Text); break;
            case "players": Print("players: " + Players()); break;
            case "objects": Print("objects: " + Objects()); break;
            case "hit": Hit(a); break;
            case "log": Print("log: " + DamageLog()); break;
            case "fast": Unpaced = a.Text != "false"; break;
            case "collapse": CollapseInSharedGames(a.Text != "false"); break;
            case "quit": Runtime.Quit(); break;
            case "wait": return WaitFor(a, Time.Now + a.Number(0));
            case "digest": return PrintDigestWhenSettled;
        }
        return null;
    }

    // The digest of settled structures: every damage has made its passes.
    private bool PrintDigestWhenSettled()
    {
        if (Damaging) return false;
        Print(StructureDigest.Compute().ToString());
        return true;
    }

    private static bool Damaging => StructureController.instance is { IsDamaging: true };

    // A time, and optionally counts of remote players and replicas and the end of every damage.
    private static Func<bool> WaitFor(BotAction a, float end) => () =>
        Time.Now >= end
        && (a.Count("players") is not { } players || (NetworkManager.client?.clientPlayers.Count ?? 0) >= players)
        && (a.Count("objects") is not { } objects || LiveReplicas().Count() >= objects)
        && (!a.Flag("idle") || !Damaging);

    // The host's level collapses in a game open to other players, or not: "{ collapse: shared }" or "false".
    private static void CollapseInSharedGames(bool on)
    {
        if (StructureController.instance is { } controller) controller.Collapse.InSharedGames = on;
    }

    private void Print(string line)
    {
        _output.WriteLine(line);
        _output.Flush();
    }

    private static void Send(string packet) => NetworkManager.client?.SendPacketToServer(packet);

    private void Press(string down, string up, float seconds)
    {
        Send(down);
        StartRoutine(Release(up, seconds));
    }

    private static IEnumerator Release(string up, float seconds)
    {
        yield return Wait.Seconds(seconds);
        Send(up);
    }

    private static SceneObject Body()
    {
        if (SceneObject.FindWithTag(Client.PlayerTag) is { } body) return body;
        OnLevelLoaded(Levels.ActiveLevel);
        return SceneObject.FindWithTag(Client.PlayerTag)!;
    }

    /// <summary>Turns the body to the yaw and its pivot (first child) to the pitch of [pitch, yaw, roll].</summary>
    private static void Look(Vector3 angles)
    {
        var body = Body().Transform;
        body.EulerAngles = new Vector3(0, angles.Y, angles.Z);
        if (body.ChildCount > 0) body.GetChild(0).LocalEulerAngles = new Vector3(angles.X, 0, 0);
        // A player's own camera control applies the pitch it holds every frame.
        GameState.Current.NetHooks.HoldPitch(body.SceneObject, angles.X > 180 ? angles.X - 360 : angles.X);
    }

    private static Vector3 ViewDirection()
    {
        var body = Body().Transform;
        return body.ChildCount > 0 ? body.GetChild(0).Forward : body.Forward;
    }

    private static Vector3 Ahead() => Body().Transform.Position + Vector3.UnitY + ViewDirection() * SpawnDistance;

    private static IEnumerable<NetworkObject> LiveReplicas() =>
        NetworkManager.client?.netObjects.Where(o => Component.IsAlive(o) && !o.SceneObject.IsDestroyPending) ?? [];

    // The replica of the named item nearest the body, or the one with the id.
    private static void Pickup(string what)
    {
        var here = Body().Transform.Position;
        var target = int.TryParse(what, out var id)
            ? LiveReplicas().FirstOrDefault(o => o.NetworkId == id)
            : LiveReplicas().Where(o => ItemName(o) == what).OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, here)).FirstOrDefault();
        if (target == null) NetworkManager.Warning("bot: nothing to pick up named " + what);
        else Send(Messages.Pickup(target.NetworkId));
    }

    private static string ItemName(NetworkObject o) => o.GetComponent<ItemObjInstance>()?.itemObject?.ItemName ?? o.SceneObject.Name;

    private static string Players() =>
        string.Join(" | ", (NetworkManager.client?.clientPlayers ?? []).OrderBy(p => p.connectionId).Select(p => p.connectionId + " " + p.Name));

    private static string Objects() => string.Join(" | ", LiveReplicas().OrderBy(o => o.NetworkId).Select(o => o.NetworkId + " " + ItemName(o)));

    // The host's record of the world for joiners: hits logged, structures gone.
    private static string DamageLog() =>
        NetworkManager.server is { IsStarted: true } server ? $"{server.cachedDamages.Count} hits, {server.destroyedStructures.Count} gone" : "no server";

    // The host's own tool: a hit through the server's damage authority, applied, logged and sent as a player's would be.
    private static void Hit(BotAction a)
    {
        if (NetworkManager.server is not { IsStarted: true } server)
        {
            NetworkManager.Warning("bot: only the host can hit");
            return;
        }
        server.DamageStructure(a.Vector(), a.NumberOption("radius", DamageDemo.HammerRadius), (int)a.NumberOption("depth", DamageDemo.HammerDepth),
            false, ViewDirection());
    }
}
