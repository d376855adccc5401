/*
 * Exercises the sharing of the two calibration reference points over UDP, with real sockets on the
 * loopback address and a real receiver thread. Host() gives a calibration its own port,
 * StartReceiver arms it and waits for the socket, and SendTo plays the other device. A receiver
 * ends by itself after one datagram, so the tests join its thread first, then step the host, and
 * only then read the positions. The remaining tests check the byte layout, the re-arming and
 * removal of a waiting receiver, and the sending side.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using RoomRuler.SpaceCalibration;

namespace RoomRuler.Tests.SpaceCalibration;

public class SharingTests
{
    /// <summary>
    /// Upper limit for waiting on another thread or socket, so that a hang becomes a failed test.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A UDP port on 127.0.0.1 that is free, with the one above it free too (the sending port).</summary>
    public static int FreePortPair()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            // Port 0 lets the system choose a free port. The probe stays bound while the port
            // above is tried.
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            int port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            // Port 65535 has none above it: IPEndPoint would throw ArgumentOutOfRangeException for
            // 65536, which the catch below does not handle.
            if (port >= IPEndPoint.MaxPort) continue;
            try
            {
                // If the upper port is taken, this bind throws and the loop tries another pair.
                // Both sockets are closed on return, so that the calibration can bind the ports
                // itself.
                using var above = new UdpClient(new IPEndPoint(IPAddress.Any, port + 1));
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free pair of UDP ports");
    }

    /// <summary>
    /// Gives the room 0.3 s to start before its calibration is read. The loopback target keeps what
    /// is sent on this machine, and a port of its own keeps one test's datagrams away from
    /// another's receiver.
    /// </summary>
    static (TestHost Host, Calibration C) Host()
    {
        var host = new TestHost();
        host.Wait(0.3f);
        var c = host.Room.Calibration;
        c.NetTarget = IPAddress.Loopback;
        c.NetPort = FreePortPair();
        return (host, c);
    }

    /// <summary>
    /// Polls every 5 ms. The condition is tested before the deadline, so one that already holds
    /// returns without sleeping.
    /// </summary>
    static void WaitUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Returns once a socket is open or the thread has ended. A datagram sent before the socket is
    /// bound would be lost, since UDP does not keep it for a later receiver. The field is written
    /// by another thread, hence the volatile read.
    /// </summary>
    static void StartReceiver(Calibration c)
    {
        c.ReceiveBroadcastCalibrationPoints();
        var thread = c.receiveThread!;
        WaitUntil(() => Volatile.Read(ref c.client) != null || !thread.IsAlive, "the receiver did not open its socket");
    }

    static void SendTo(int port, byte[] bytes)
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        udp.Send(bytes, bytes.Length, new IPEndPoint(IPAddress.Loopback, port));
    }

    static byte[] Datagram(Vector3 a, Vector3 b) => Calibration.StructToByteArray(new CaliPointPositions
    {
        point1_X = a.X, point1_Y = a.Y, point1_Z = a.Z, point2_X = b.X, point2_Y = b.Y, point2_Z = b.Z,
    });

    [Fact]
    public void The_datagram_is_six_little_endian_floats()
    {
        var bytes = Datagram(new Vector3(1, 2, 3), new Vector3(-1, 0.5f, 0));
        // 1.0f is 0x3F800000, so with the lowest byte first it reads 0000803F; 0.5f is 0x3F000000
        // and reads 0000003F.
        Assert.Equal(Convert.FromHexString("0000803F" + "00000040" + "00004040" + "000080BF" + "0000003F" + "00000000"), bytes);
        // Two extra bytes follow the 24 that count; reading must ignore them and not fail on the
        // length.
        var back = Calibration.ByteArrayToStruct(bytes.Concat(new byte[] { 9, 9 }).ToArray());
        Assert.Equal((1f, 2f, 3f, -1f, 0.5f, 0f), (back.point1_X, back.point1_Y, back.point1_Z, back.point2_X, back.point2_Y, back.point2_Z));
    }

    [Theory]
    [InlineData(24, float.NaN, true)]
    [InlineData(30, float.NaN, true)]
    [InlineData(23, float.NaN, false)]
    [InlineData(24, float.PositiveInfinity, false)]
    [InlineData(24, float.NaN, false)]
    public void A_received_datagram_moves_the_references_and_stores_them_only_when_whole(int length, float spoil, bool taken)
    {
        var (host, c) = Host();
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(-1, 0.5f, 0);
        // Six spare bytes make the longest case 24 + 6 = 30; Take then cuts the shorter ones, 23
        // being one byte too few for the sixth float.
        var bytes = Datagram(a, b).Concat(new byte[6]).Take(length).ToArray();
        // Offset 16 is the fifth float, point2_Y. Only B is spoiled, so the unmoved A below shows
        // that a datagram is refused as a whole. In the other rows the spoil value is not used.
        if (!taken && length == 24) BitConverter.TryWriteBytes(bytes.AsSpan(16), spoil);
        var before = c.OriginalPointObjA!.Position;
        var calibrationPoint = c.SpaceCalibrationPointA;

        StartReceiver(c);
        SendTo(c.NetPort, bytes);
        // The thread must have finished with the datagram before the frame runs, or the asserts
        // would race with it.
        Assert.True(c.receiveThread!.Join(Patience), "the receiver did not end after one datagram");
        host.Step();

        // Sharing moves the reference objects only; the calibration point itself stays, whether
        // the datagram is taken or not.
        Assert.Equal(calibrationPoint, c.SpaceCalibrationPointA);
        Assert.Null(c.client);
        if (taken)
        {
            Assert.Equal(a, c.OriginalPointObjA.Position);
            Assert.Equal(b, c.OriginalPointObjB!.Position);
            Assert.Equal(0.5f, host.Scene.Preferences.GetFloat("PointBPosOffset_y", 0));
            Assert.StartsWith("Sender:127.0.0.1  Rcv " + length + " Bytes.", c.ReceivedNewCaliPointsDebugStr);
            Assert.True(c.OriginalPointObjA.ActiveSelf);
        }
        else
        {
            Assert.Equal(before, c.OriginalPointObjA.Position);
            // The default of -7 comes back only if nothing was stored under the key.
            Assert.Equal(-7f, host.Scene.Preferences.GetFloat("PointAPosOffset_x", -7f));
            Assert.DoesNotContain("Sender:", c.ReceivedNewCaliPointsDebugStr);
            Assert.NotEqual("", c.ReceivedNewCaliPointsDebugStr);
        }
    }

    // Finite garbage from the network is no position in the room: beyond 1000 m it is refused like a non-finite one.
    [Theory]
    [InlineData(1000f, true)]
    [InlineData(-1000f, true)]
    [InlineData(1000.5f, false)]
    [InlineData(-1e20f, false)]
    [InlineData(3.4e38f, false)]
    public void A_position_farther_than_the_room_can_reach_is_refused(float value, bool taken)
    {
        var (host, c) = Host();
        var a = new Vector3(1, 2, 3);
        var before = c.OriginalPointObjB!.Position;
        StartReceiver(c);
        // Only B's height varies while A stays ordinary. The limit is inclusive: 1000 passes and
        // 1000.5 does not. 3.4e38 is close to the largest float but still finite, so a test for
        // NaN and infinity alone would let it through.
        SendTo(c.NetPort, Datagram(a, new Vector3(-1, value, 0)));
        Assert.True(c.receiveThread!.Join(Patience), "the receiver did not end after one datagram");
        host.Step();
        if (taken)
        {
            Assert.Equal(new Vector3(-1, value, 0), c.OriginalPointObjB.Position);
            Assert.Equal(value, host.Scene.Preferences.GetFloat("PointBPosOffset_y", 0));
        }
        else
        {
            Assert.Equal(before, c.OriginalPointObjB.Position);
            // A was valid in the same datagram, yet it must not be taken without B.
            Assert.NotEqual(a, c.OriginalPointObjA!.Position);
            Assert.Equal(-7f, host.Scene.Preferences.GetFloat("PointBPosOffset_y", -7f));
            Assert.Equal("The datagram holds a position farther than 1000 m; nothing is taken.", c.ReceivedNewCaliPointsDebugStr);
        }
    }

    // Each re-arm comes as soon as the receiver before it has opened its socket, faster than frames come: the old
    // receiver must neither die on a socket closed under it nor have the last word on the status.
    [Fact]
    public void A_receiver_re_armed_five_thousand_times_in_a_row_shows_its_own_status_and_takes_the_next_datagram()
    {
        var (host, c) = Host();
        StartReceiver(c);
        var shown = new List<string>();
        for (int i = 0; i < 5000; i++)
        {
            // The old socket is remembered so that the new one can be told from it by identity; a
            // non-null client alone could still be the old receiver's.
            var beforeClient = Volatile.Read(ref c.client);
            c.ReceiveBroadcastCalibrationPoints();
            var now = c.receiveThread!;
            // Spinning avoids the 5 ms sleeps of WaitUntil, which would space the re-arms out. The
            // wait also ends if the new thread dies, and no frame is stepped inside the loop.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref c.client) is { } open && open != beforeClient || !now.IsAlive, Patience),
                "the new receiver did not open its socket");
            // Taken at once and checked after the loop, so a late message from a replaced receiver
            // would show up in the list.
            shown.Add(c.ReceivedNewCaliPointsDebugStr);
        }
        Assert.All(shown, said => Assert.Equal("Start Rcv Thread.", said));
        var last = c.receiveThread!;
        SendTo(c.NetPort, Datagram(new Vector3(4, 0, 4), new Vector3(5, 0, 5)));
        Assert.True(last.Join(Patience));
        host.Step();
        Assert.Equal(new Vector3(4, 0, 4), c.OriginalPointObjA!.Position);
    }

    [Fact]
    public void A_second_receiver_ends_the_first_and_takes_the_next_datagram()
    {
        var (host, c) = Host();
        StartReceiver(c);
        var first = c.receiveThread!;
        StartReceiver(c);
        // No datagram has been sent yet, so the first thread can end only because the second
        // receiver replaced it.
        Assert.True(first.Join(Patience), "the first receiver is still waiting");
        Assert.NotSame(first, c.receiveThread);
        // StartReceiver asks only for a non-null client, which the first receiver's socket could
        // also satisfy. The question is therefore put again once the first thread has ended.
        WaitUntil(() => Volatile.Read(ref c.client) != null, "the second receiver did not open its socket");

        SendTo(c.NetPort, Datagram(new Vector3(4, 0, 4), new Vector3(5, 0, 5)));
        Assert.True(c.receiveThread!.Join(Patience));
        host.Step();
        Assert.Equal(new Vector3(4, 0, 4), c.OriginalPointObjA!.Position);
    }

    [Fact]
    public void Removing_the_calibration_ends_a_waiting_receiver()
    {
        var (host, c) = Host();
        StartReceiver(c);
        host.Scene.Destroy(c.Node);
        // Nothing was sent, so only the removal can have woken the thread.
        Assert.True(c.receiveThread!.Join(Patience));
    }

    [Fact]
    public void Sending_puts_the_references_into_one_datagram_from_the_port_above()
    {
        var (host, c) = Host();
        c.OriginalPointObjA!.Position = new Vector3(1, 2, 3);
        c.OriginalPointObjB!.Position = new Vector3(-1, 0.5f, 0);
        // Bound before sending, in the place of the other device's receiver. The timeout makes a
        // missing datagram throw instead of blocking the test.
        using var listener = new UdpClient(new IPEndPoint(IPAddress.Loopback, c.NetPort));
        listener.Client.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        c.SendBroadcastCalibrationPoints();
        IPEndPoint? from = null;
        Assert.Equal(Datagram(new Vector3(1, 2, 3), new Vector3(-1, 0.5f, 0)), listener.Receive(ref from));
        // The sender uses the port above the listening one, which is why FreePortPair looks for
        // two neighbouring ports.
        Assert.Equal(c.NetPort + 1, from.Port);
        Assert.True(c.OriginalPointObjA.ActiveSelf);
        // Sending shows the references for a moment: they are visible right after the call and
        // hidden again within 1.1 s.
        host.Wait(1.1f);
        Assert.False(c.OriginalPointObjA.ActiveSelf);
    }
}
