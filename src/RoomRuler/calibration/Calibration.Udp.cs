using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;

namespace RoomRuler.SpaceCalibration;

/// <summary>
/// Sharing the reference points: one datagram sent once, and a receiver thread that takes exactly one datagram
/// and hands it to the per-frame step through a flag written last, under the lock that a restart takes too.
/// </summary>
public sealed partial class Calibration
{
    public const int CalNetPort = 18888;

    public string ReceivedNewCaliPointsDebugStr = "";
    /// <summary>Where the last send went, or why it failed; empty before the first.</summary>
    public string SentCaliPointsDebugStr = "";
    public bool ReceivedNewCaliPoints;
    public Vector3 ReceivedVector3PointA, ReceivedVector3PointB;
    public Thread? receiveThread;
    public UdpClient? client;

    /// <summary>Where the reference points go and the port they are received on; they are sent from the port above.</summary>
    public IPAddress NetTarget = IPAddress.Broadcast;
    public int NetPort = CalNetPort;

    /// <summary>
    /// False in a replay: a datagram would reach the receiver at a frame that depends on thread timing, so a replay
    /// takes none from the network and runs the same every time.
    /// </summary>
    public bool ReceivesFromNetwork = true;

    public const string NotReceivedInReplay = "In a replay no reference points are received from the network.";

    // The newest receiver's stop: cancelling it ends that receiver's wait without touching its socket, which
    // only its own thread closes. A stopped receiver neither writes the status nor hands over points.
    CancellationTokenSource? receiving;
    readonly object receiverLock = new();

    public void SendBroadcastCalibrationPoints()
    {
        ShowRefPoint(true);
        RefPointHide(1);
        UdpClient sender;
        try
        {
            sender = new UdpClient(new IPEndPoint(IPAddress.Any, NetPort + 1)) { EnableBroadcast = true };
        }
        catch (SocketException e)
        {
            Log.Write(e.Message);
            SentCaliPointsDebugStr = e.Message;
            return;
        }
        using (sender)
        {
            var a = OriginalPointObjA!.Position;
            var b = OriginalPointObjB!.Position;
            var bytes = StructToByteArray(new CaliPointPositions
            {
                point1_X = a.X, point1_Y = a.Y, point1_Z = a.Z,
                point2_X = b.X, point2_Y = b.Y, point2_Z = b.Z,
            });
            var target = new IPEndPoint(NetTarget, NetPort);
            try
            {
                sender.Send(bytes, bytes.Length, target);
                // a send has no answer: without these words the sending headset would not know it went out
                SentCaliPointsDebugStr = "sent to " + target;
                Log.Write("reference points sent to " + target);
            }
            catch (SocketException e)
            {
                Log.Write(e.Message);
                SentCaliPointsDebugStr = e.Message;
            }
        }
    }

    /// <summary>Stops the receiver that is waiting, if any, and starts one that waits for a single datagram.</summary>
    public void ReceiveBroadcastCalibrationPoints()
    {
        var previous = receiveThread;
        var stop = new CancellationTokenSource();
        lock (receiverLock)
        {
            receiving?.Cancel();
            receiving = stop;
        }
        if (!ReceivesFromNetwork)
        {
            Say(stop.Token, NotReceivedInReplay);
            Log.Write(NotReceivedInReplay);
            return;
        }
        var thread = new Thread(() => ReceiveData(previous, stop.Token)) { IsBackground = true, Name = "calibration receiver" };
        receiveThread = thread;
        thread.Start();
    }

    // Nothing here waits for the thread.
    void StopReceiver()
    {
        lock (receiverLock)
        {
            receiving?.Cancel();
            receiving = null;
        }
    }

    protected internal override void OnDestroy() => StopReceiver();

    // The status is always the newest receiver's.
    bool Say(CancellationToken stop, string status)
    {
        lock (receiverLock)
        {
            if (stop.IsCancellationRequested) return false;
            ReceivedNewCaliPointsDebugStr = status;
            return true;
        }
    }

    void ReceiveData(Thread? previous, CancellationToken stop)
    {
        // whatever goes wrong on this thread ends the receiver, never the program
        try { Receive(previous, stop); }
        catch (OperationCanceledException) { }
        catch (Exception e) { Say(stop, e.Message); }
    }

    void Receive(Thread? previous, CancellationToken stop)
    {
        Say(stop, "Start Rcv Thread.");
        // The port is free once the receiver before this one has let go of it.
        previous?.Join();
        stop.ThrowIfCancellationRequested();
        using var mine = Bind(stop);
        Volatile.Write(ref client, mine);
        try
        {
            Log.Write("waiting for reference points on port " + NetPort);
            var got = mine.ReceiveAsync(stop).AsTask().GetAwaiter().GetResult();
            if (!Say(stop, "Sender:" + got.RemoteEndPoint.Address + "  Rcv " + got.Buffer.Length + " Bytes.")) return;
            var points = ByteArrayToStruct(got.Buffer);
            if (!points.IsFinite)
            {
                Say(stop, "The datagram holds a value that is not a finite number; nothing is taken.");
                return;
            }
            if (!points.InReach)
            {
                Say(stop, $"The datagram holds a position farther than {CaliPointPositions.MaxMetres} m; nothing is taken.");
                return;
            }
            lock (receiverLock)
            {
                if (stop.IsCancellationRequested) return;
                ReceivedVector3PointA = new Vector3(points.point1_X, points.point1_Y, points.point1_Z);
                ReceivedVector3PointB = new Vector3(points.point2_X, points.point2_Y, points.point2_Z);
                Volatile.Write(ref ReceivedNewCaliPoints, true);
            }
        }
        finally
        {
            Interlocked.CompareExchange(ref client, null, mine);
        }
    }

    // The receiver before has closed its socket, but the system may let go of the port a moment later; a port
    // another program holds is still in use after half a second, and that is the receiver's failure.
    UdpClient Bind(CancellationToken stop)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return new UdpClient(new IPEndPoint(IPAddress.Any, NetPort)); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 50)
            {
                Thread.Sleep(10);
                stop.ThrowIfCancellationRequested();
            }
        }
    }

    // Main thread: the receiver wrote both points before it set the flag.
    void ApplyReceivedPoints()
    {
        lock (receiverLock)
        {
            OriginalPointObjA!.Position = ReceivedVector3PointA;
            OriginalPointObjB!.Position = ReceivedVector3PointB;
            Volatile.Write(ref ReceivedNewCaliPoints, false);
        }
        var prefs = Scene.Preferences;
        WriteVector(prefs, "PointAPosOffset_", OriginalPointObjA.Position);
        WriteVector(prefs, "PointBPosOffset_", OriginalPointObjB.Position);
        prefs.Save();
        ShowRefPoint(true);
        RefPointHide(3);
    }

    /// <summary>The memory image of a record: for the shared points the 24 bytes that go on the wire.</summary>
    public static byte[] StructToByteArray<T>(T obj) where T : unmanaged =>
        MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref obj, 1)).ToArray();

    /// <summary>Reads the record from the first 24 bytes; a shorter buffer is refused.</summary>
    public static CaliPointPositions ByteArrayToStruct(byte[] buffer)
    {
        int size = Marshal.SizeOf<CaliPointPositions>();
        if (buffer.Length < size)
            throw new ArgumentException($"The datagram has {buffer.Length} bytes, fewer than the {size} of the reference points.");
        return MemoryMarshal.Read<CaliPointPositions>(buffer.AsSpan(0, size));
    }
}
