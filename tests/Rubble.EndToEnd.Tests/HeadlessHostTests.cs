/*
 * Starts the game executable as a headless host and speaks its TCP protocol over plain sockets, to
 * check whom the host refuses, admits or cuts off. Each test asks for port 0, so the system picks
 * a free one, and reads the real number from the host's output before it connects. Messages travel
 * both ways as frames with a length in front, built and read by the helpers at the end. The host
 * process is killed in a finally block, so a failed assertion does not leave it running.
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
    /// Limits each wait by itself, not a whole test: finding the port may take up to 20 seconds and
    /// the step after it another 20.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_device_joining_before_the_hosts_player_has_loaded_is_refused_and_disconnected()
    {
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

            Assert.Equal("kickReason@Server is not yet started;", ReadFrame(socket));
            // Null means an orderly close after the refusal; a connection left open would run into
            // the receive timeout and throw instead.
            Assert.Null(ReadFrame(socket));
        }
        finally
        {
            // The process has to be gone before the scratch folder is disposed, since its settings
            // file and log are placed there.
            host.Kill(entireProcessTree: true);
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
            // Each try opens a new connection. Silence (""), a close (null) or any other frame
            // ends the loop at once; only the "not yet started" refusal is tried again, until the
            // deadline.
            do answer = AnswerToNickname(port);
            while (answer != null && answer.StartsWith("kickReason@Server is not yet started;", StringComparison.Ordinal) && DateTime.UtcNow < deadline);
            // A null answer counts as a failure through "?? true", while "" passes: the host kept
            // the connection open and refused nothing.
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
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 1000 };
        socket.Connect(IPAddress.Loopback, port);
        socket.Send(Frame("nickname@probe;"));
        try
        {
            return ReadFrame(socket);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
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
            // A background thread cannot keep the test process alive if the host never closes the
            // flooded connection.
            var flood = new Thread(() => FloodUntilClosed(flooder)) { IsBackground = true };
            flood.Start();

            using var newcomer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveTimeout = (int)Timeout.TotalMilliseconds,
            };
            newcomer.Connect(IPAddress.Loopback, port);
            newcomer.Send(Frame("nickname@probe;"));
            Assert.Equal("kickReason@Server is not yet started;", ReadFrame(newcomer));

            // The thread ends only when a send fails, so a successful join shows that the
            // connection was broken off.
            Assert.True(flood.Join(Timeout), "the flooding device was never closed");
            Assert.False(host.HasExited);
        }
        finally
        {
            host.Kill(entireProcessTree: true);
            host.WaitForExit();
        }
    }

    /// <summary>Writes empty frames (zero bytes) until the other side closes the connection.</summary>
    private static void FloodUntilClosed(Socket socket)
    {
        // Four zero bytes are a header announcing length 0, so one send carries 16384 empty
        // frames.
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
        // ReadLine blocks with no time limit of its own, so it runs in a task that can be waited
        // on for a limited time.
        var read = Task.Run(() =>
        {
            while (host.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("listening: ", StringComparison.Ordinal)) return int.Parse(line["listening: ".Length..]);
            }
            // The output ended without the line, which happens when the host exits early; the
            // caller's check for a positive port reports it.
            return -1;
        });
        Assert.True(read.Wait(Timeout), "the host never said which port it listens on");
        Assert.True(read.Result > 0, "the host ended without saying which port it listens on");
        return read.Result;
    }

    private static byte[] Frame(string text)
    {
        // A frame is the payload's byte count as a 4-byte big-endian integer, then the UTF-8 text:
        // "nickname@probe;" has 15 bytes, giving the header 00 00 00 0F and 19 bytes in all.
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
        // A close in the middle of the payload also gives null, so a partial text is never
        // returned; length 0 gives "" without another receive.
        return ReadExactly(socket, payload) ? Encoding.UTF8.GetString(payload) : null;
    }

    private static bool ReadExactly(Socket socket, byte[] buffer)
    {
        for (var filled = 0; filled < buffer.Length;)
        {
            // TCP may deliver a frame in pieces, so each receive asks only for what is still
            // missing. That is at least one byte, so a result of 0 can only mean the other side
            // closed.
            var read = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
            if (read == 0) return false;
            filled += read;
        }
        return true;
    }
}
