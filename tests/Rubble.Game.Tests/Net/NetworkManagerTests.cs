/*
 * Checks the persistent network object, the flags a server sets on a client, the log levels, the
 * reset of static state and the loading overlay. A test builds its setting through the base class,
 * with a bare manager from CreateNetworkObject or a listening game from Host, and then reads
 * statics such as NetworkManager.instance, ClientProperties and LoadingManager. Log lines are
 * compared through the Errors, Warnings and Reports lists that the base classes fill.
 */
using System.Globalization;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Ui;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The persistent network object, the text culture, the properties and the reset of static state.</summary>
public sealed class NetworkManagerTests : NetTest
{
    [Fact]
    public void TheFirstCopyStaysAndALaterCopyDestroysItself()
    {
        // A culture other than en-US is set first, so the en-US read below for the current culture
        // must come from creating the object.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        var first = CreateNetworkObject();
        Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
        Assert.Equal("en-US", CultureInfo.DefaultThreadCurrentCulture?.Name);
        var manager = NetworkManager.instance;
        Assert.Same(first.GetComponent<NetworkManager>(), manager);
        Assert.Same(first.GetComponent<Server>(), NetworkManager.server);
        Assert.Same(first.GetComponent<Client>(), NetworkManager.client);
        Assert.True(Levels.IsKeptAcrossLoads(first));
        // This record marks the first server's list: had the second copy taken over the static
        // server, "kept" would be missing from it below.
        NetworkManager.server!.ConnectedPlayers.Add(new NetworkPlayer(4, "kept"));

        var second = CreateNetworkObject();
        // No frame is stepped in between, so the second copy must already be destroyed when its
        // instantiation returns.
        Assert.True(second.IsDestroyed);
        Assert.Same(manager, NetworkManager.instance);
        Assert.Equal("kept", Assert.Single(NetworkManager.server!.ConnectedPlayers).Name);
        Assert.Single(SceneObject.FindObjectsOfType<NetworkManager>());
    }

    /// <summary>
    /// "1" and "True" both set the flag. A value that is no bool and a property name that is not
    /// known leave it false and log exactly one error.
    /// </summary>
    [Theory]
    [InlineData("SpawnMenuAllowed", "1", true, null)]
    [InlineData("SpawnMenuAllowed", "True", true, null)]
    [InlineData("SpawnMenuAllowed", "maybe", false, "invalid string to bool maybe")]
    [InlineData("colour", "1", false, "Property colournot found")]
    public void PropertiesFromTheServerSetTheClientsFlags(string name, string value, bool allowed, string? error)
    {
        ClientProperties.ProcessProperty(["prp", name, value]);
        Assert.Equal(allowed, ClientProperties.SpawnMenuAllowed);
        Assert.False(ClientProperties.isAdmin);
        Assert.Equal(error == null ? [] : new[] { error }, Errors);
    }

    [Fact]
    public void ErrorsWarningsAndReportsReachTheLogAtTheirLevels()
    {
        NetworkManager.Report("one");
        NetworkManager.Warning("two");
        NetworkManager.Error("three");
        Assert.Contains("one", Reports);
        Assert.Equal(new[] { "two" }, Warnings);
        Assert.Equal(new[] { "three" }, Errors);
    }

    [Fact]
    public void ResetReturnsTheStaticStateAndClosesTheListeningSocket()
    {
        var server = Host();
        var port = server.Port;
        // The values set here differ from the ones expected after the reset (2 against 1, true
        // against false, "old" against ""), so a field the reset skipped would show.
        ServerProperties.AllowSpawning(2);
        ClientProperties.GrantAdmin(true);
        NetworkManager.DisconnectMessage = "old";
        Assert.True(Client.localClient);
        Assert.True(LoadingManager.IsLoading);

        Runtime.Reset();
        Assert.Null(NetworkManager.instance);
        Assert.Null(NetworkManager.server);
        Assert.Equal(1, ServerProperties.SpawnMenuAllowed);
        Assert.Equal(0, ServerProperties.port);
        Assert.False(ClientProperties.isAdmin);
        Assert.Equal("", NetworkManager.DisconnectMessage);
        Assert.False(Client.localClient);
        Assert.False(LoadingManager.IsLoading);
        // The server is read through the local variable, because the static reference is already
        // null after the reset.
        Assert.False(server.server.Active);
        // The port is free again.
        using var again = new Rubble.Engine.Transport.MessageServer();
        again.Start(port);
    }

    [Fact]
    public void LoadingEndsByAdmittingRemotePlayersOnTheHost()
    {
        var server = Host();
        Assert.Equal(LoadingManager.ConnectingText, LoadingManager.LoadingText);
        // Called directly in place of a finished level load; it must both set serverLoaded and end
        // the loading state.
        LoadingManager.OnServerLoadingEnd();
        Assert.True(server.serverLoaded);
        Assert.False(LoadingManager.IsLoading);
    }

    [Fact]
    public void AskingForTheMessageBoxWithoutAnOverlayWarns()
    {
        // Nothing has created an overlay yet, so the question is answered with false and a warning
        // instead of an exception.
        Assert.False(LoadingManager.MessageBoxOpened());
        Assert.Equal(new[] { LoadingManager.InstanceMissingWarning }, Warnings);
        var overlay = new SceneObject("overlay");
        overlay.AddComponent<LoadingManager>();
        LoadingManager.HideScreenAndShowMsg("Disconnected");
        Assert.True(LoadingManager.MessageBoxOpened());
        var copy = new SceneObject("overlay 2");
        copy.AddComponent<LoadingManager>();
        // A second overlay takes its whole scene object with it as soon as the component is added,
        // as the network object's copy does.
        Assert.True(copy.IsDestroyed);
    }
}
