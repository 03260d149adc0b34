/*
 * Starts the game as a headless host process and talks to it over raw TCP sockets, checking whom
 * it admits, refuses or disconnects. A test starts the host on port 0, reads the chosen port from
 * its standard output, then connects and exchanges length-prefixed text frames. A nickname is the
 * opening message, and the prefix of the reply, such as kickReason@ or map@, decides the outcome.
 * The port must be read before any connection is made, and a finally block ends the process
 * whatever the assertions did.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>A headless host started as its own process, probed by the test as a remote device.</summary>
public sealed class HeadlessHostTests
{
    /// <summary>
    /// Bounds the waits for the port, for a reply and for the retry loops. The loops check it
    /// between attempts, so one can overrun by the length of its last attempt.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_device_joining_before_the_hosts_player_has_loaded_is_refused_and_disconnected()
    {
        // Declared before the host so that it is disposed after it, once the finally block has
        // ended the process that uses the folder.
        using var scratch = new TempFolder();
        using var host = Process.Start(GameProcess.StartInfo(["--headless", "--host", "--port", "0"], scratch.Path))!;
        try
        {
            host.StandardInput.Close();
            var port = ReadListeningPort(host);

            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveTimeout = (int)Timeout.TotalMilliseconds,
            };
            socket.Connect(IPAddress.Loopback, port);
            socket.Send(Frame("nickname@probe;"));

            // This reply comes only while the host's own player is still loading, so nothing slow
            // may be put between reading the port and sending the nickname.
            Assert.Equal("kickReason@Server is not yet started;", ReadFrame(socket));
            // Null means the connection was closed. A further frame would fail here with its text,
            // and mere silence would throw a timeout instead of passing.
            Assert.Null(ReadFrame(socket));
        }
        finally
        {
            host.Kill(entireProcessTree: true);
            // Kill only requests the end; waiting makes sure the process is gone before its folder
            // is disposed.
            host.WaitForExit();
        }
    }

    [Fact]
    public void AHeadlessHostOfTheStructureTestLevelOpensToDevicesOnceItsOwnPlayerHasLoaded()
    {
        using var scratch = new TempFolder();
        var level = GameProcess.LevelIndex("TestHouses").ToString();
        using var host = Process.Start(GameProcess.StartInfo(["--headless", "--host", "--port", "0", "--level", level], scratch.Path))!;
        try
        {
            host.StandardInput.Close();
            var port = ReadListeningPort(host);
            // Devices are turned away until the host's own player has loaded; then a nickname is no longer refused.
            var deadline = DateTime.UtcNow + Timeout;
            string? answer;
            // Each round is a new connection, as a refused one is closed. Silence ("") or a close
            // (null) also ends the loop, and the assertion below tells them apart.
            do answer = AnswerToNickname(port);
            while (answer != null && answer.StartsWith("kickReason@Server is not yet started;", StringComparison.Ordinal) && DateTime.UtcNow < deadline);
            // A closed connection gives null, which "?? true" turns into a failure. Silence and
            // any frame other than a kick pass.
            Assert.False(answer?.StartsWith("kickReason@", StringComparison.Ordinal) ?? true, $"the device was answered '{answer}'");
        }
        finally
        {
            host.Kill(entireProcessTree: true);
            host.WaitForExit();
        }
    }

    /// <summary>What a device that names itself hears first: a frame's text, "" when nothing comes within a second, null
    /// when the host closes the connection.</summary>
    private static string? AnswerToNickname(int port)
    {
        // Kept to one second because silence is an expected answer here, and callers repeat this
        // call in loops.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 1000 };
        socket.Connect(IPAddress.Loopback, port);
        socket.Send(Frame("nickname@probe;"));
        try
        {
            return ReadFrame(socket);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            // Only a timeout becomes an empty answer; a reset or refused connection still throws,
            // which AnswerUnlessRefused relies on.
            return "";
        }
    }

    [Fact]
    public void A_device_flooding_empty_frames_is_closed_while_a_new_device_is_still_answered()
    {
        using var scratch = new TempFolder();
        using var host = Process.Start(GameProcess.StartInfo(["--headless", "--host", "--port", "0"], scratch.Path))!;
        try
        {
            host.StandardInput.Close();
            var port = ReadListeningPort(host);
            using var flooder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            flooder.Connect(IPAddress.Loopback, port);
            // A background thread, so a flood that is never cut off cannot keep the test process
            // alive after the failure.
            var flood = new Thread(() => FloodUntilClosed(flooder)) { IsBackground = true };
            flood.Start();

            using var newcomer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveTimeout = (int)Timeout.TotalMilliseconds,
            };
            newcomer.Connect(IPAddress.Loopback, port);
            newcomer.Send(Frame("nickname@probe;"));
            Assert.Equal("kickReason@Server is not yet started;", ReadFrame(newcomer));

            Assert.True(flood.Join(Timeout), "the flooding device was never closed");
            // A host that crashed would also have ended the flood, so the closed connection counts
            // only if the process still runs.
            Assert.False(host.HasExited);
        }
        finally
        {
            host.Kill(entireProcessTree: true);
            host.WaitForExit();
        }
    }

    [Fact]
    public void A_host_whose_open_files_run_out_in_a_burst_of_devices_serves_on_and_takes_players_afterwards()
    {
        using var scratch = new TempFolder();
        using var host = Process.Start(UnderOpenFilesLimit(GameProcess.StartInfo(["--headless", "--host", "--port", "0"], scratch.Path), 300))!;
        var crowd = new List<Socket>();
        try
        {
            host.StandardInput.Close();
            var port = ReadListeningPort(host);
            // The crowd must meet a host that is already open: before that, devices are turned
            // away and disconnected instead of staying to use up its files.
            WaitUntilOpen(port);
            // Far more devices than the host has files for, each naming itself; a host that went down refuses the rest.
            for (var i = 0; i < 1000 && !host.HasExited; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before connecting, so that sockets whose connection fails are disposed
                // too. The list also keeps the others open, which is what holds the host's files
                // in use.
                crowd.Add(socket);
                try
                {
                    socket.Connect(IPAddress.Loopback, port);
                    socket.Send(Frame($"nickname@crowd{i};"));
                }
                catch (SocketException)
                {
                    // Closed at once by a host that has no room; the next one is tried.
                }
            }
            // Hangs up the whole crowd so that the host can get its files back. The finally block
            // repeats this for a test that failed earlier; disposing a socket twice does no harm.
            foreach (var s in crowd) s.Dispose();

            var deadline = DateTime.UtcNow + Timeout;
            string? answer;
            do answer = AnswerUnlessRefused(port);
            while (answer?.StartsWith("map@", StringComparison.Ordinal) != true && !host.HasExited && DateTime.UtcNow < deadline);
            // The message is built even when the assertion passes, and ExitCode throws while the
            // process runs, hence the condition inside it.
            Assert.False(host.HasExited, $"the host ended with code {(host.HasExited ? host.ExitCode : 0)}");
            Assert.StartsWith("map@", answer);
        }
        finally
        {
            foreach (var s in crowd) s.Dispose();
            if (!host.HasExited) host.Kill(entireProcessTree: true);
            host.WaitForExit();
        }
    }

    [Fact]
    public void A_headless_host_takes_as_many_players_as_max_players_says()
    {
        using var scratch = new TempFolder();
        using var host = Process.Start(GameProcess.StartInfo(["--headless", "--host", "--port", "0", "--max-players", "2"], scratch.Path))!;
        try
        {
            host.StandardInput.Close();
            var port = ReadListeningPort(host);
            // The host's own player and one more.
            using var player = FirstAdmitted(port);
            Assert.Equal("kickReason@Server is full;", AnswerToNickname(port));
        }
        finally
        {
            host.Kill(entireProcessTree: true);
            host.WaitForExit();
        }
    }

    /// <summary>A device that has named itself and been told the map, once the host's own player has loaded.</summary>
    private static Socket FirstAdmitted(int port)
    {
        var deadline = DateTime.UtcNow + Timeout;
        for (var attempt = 0; ; attempt++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = (int)Timeout.TotalMilliseconds };
            socket.Connect(IPAddress.Loopback, port);
            socket.Send(Frame($"nickname@player{attempt};"));
            var answer = ReadFrame(socket);
            // The admitted socket is returned open and the caller must dispose it; refused ones
            // are disposed here before the next try.
            if (answer?.StartsWith("map@", StringComparison.Ordinal) == true) return socket;
            socket.Dispose();
            Assert.True(DateTime.UtcNow < deadline, $"no device was admitted; the last was answered '{answer}'");
        }
    }

    /// <summary>As <see cref="AnswerToNickname"/>; null also when the host had no room and closed the connection at once.</summary>
    private static string? AnswerUnlessRefused(int port)
    {
        try
        {
            return AnswerToNickname(port);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
        {
            return null;
        }
    }

    /// <summary>The same start under an open-files limit of its own, set by the shell that then runs it.</summary>
    private static ProcessStartInfo UnderOpenFilesLimit(ProcessStartInfo info, int limit)
    {
        // Input and output are redirected again because the tests close the host's input and read
        // its port from its output.
        var shell = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The "sh" after the script fills $0, so "$@" is the game's file name and arguments, each
        // kept whole. With exec the game replaces the shell, so the Process object watches and
        // kills the game itself. If ulimit fails, the game is not started.
        foreach (var a in (string[])["-c", $"ulimit -n {limit} && exec \"$@\"", "sh", info.FileName, .. info.ArgumentList]) shell.ArgumentList.Add(a);
        foreach (var (key, value) in info.Environment) shell.Environment[key] = value;
        return shell;
    }

    /// <summary>Waits until the host's own player has loaded: a nickname is no longer refused as too early.</summary>
    private static void WaitUntilOpen(int port)
    {
        var deadline = DateTime.UtcNow + Timeout;
        // Any other answer counts as open, including silence and a closed connection.
        while (AnswerToNickname(port)?.StartsWith("kickReason@Server is not yet started;", StringComparison.Ordinal) == true)
            Assert.True(DateTime.UtcNow < deadline, "the host never opened to devices");
    }

    /// <summary>Writes empty frames (zero bytes) until the other side closes the connection.</summary>
    private static void FloodUntilClosed(Socket socket)
    {
        // A frame with no payload is just its four-byte zero length, so one buffer holds 65536 / 4
        // = 16384 empty frames.
        var emptyFrames = new byte[64 * 1024];
        try
        {
            while (true) socket.Send(emptyFrames);
        }
        catch (SocketException)
        {
            // Closed by the host.
        }
    }

    private static int ReadListeningPort(Process host)
    {
        // ReadLine has no timeout of its own, so it runs in a task that can be waited on for a
        // limited time.
        var read = Task.Run(() =>
        {
            while (host.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("listening: ", StringComparison.Ordinal)) return int.Parse(line["listening: ".Length..]);
            }
            // The output ended without the line, so the host has closed it; the caller gets a
            // failure at once rather than after the full wait.
            return -1;
        });
        Assert.True(read.Wait(Timeout), "the host never said which port it listens on");
        Assert.True(read.Result > 0, "the host ended without saying which port it listens on");
        return read.Result;
    }

    /// <summary>
    /// The length counts UTF-8 bytes of the text, without the header. "nickname@probe;" is 15
    /// bytes, so the frame is 00 00 00 0F followed by the text, 19 bytes in all.
    /// </summary>
    private static byte[] Frame(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>The next frame's text, or null when the host closed the connection.</summary>
    private static string? ReadFrame(Socket socket)
    {
        var header = new byte[4];
        if (!ReadExactly(socket, header)) return null;
        var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        // A close in the middle of the payload gives null just as one before the header does. A
        // length of zero gives "" without another receive.
        return ReadExactly(socket, payload) ? Encoding.UTF8.GetString(payload) : null;
    }

    /// <summary>
    /// TCP may deliver a frame in pieces, so this receives until the buffer is full. It returns
    /// false if the other side closes first; timeouts and resets throw.
    /// </summary>
    private static bool ReadExactly(Socket socket, byte[] buffer)
    {
        for (var filled = 0; filled < buffer.Length;)
        {
            var read = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
            if (read == 0) return false;
            filled += read;
        }
        return true;
    }
}
