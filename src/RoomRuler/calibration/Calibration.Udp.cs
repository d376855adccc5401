using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;

namespace RoomRuler.SpaceCalibration;

/// <summary>
/// Sharing the reference points: one datagram sent once, and a receiver thread that takes exactly one datagram
/// and hands it to the per-frame step through a flag written last.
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

    // Counts receivers started; a receiver that is no longer the newest stops and publishes nothing.
    int receiverGeneration;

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
            Scene.Messages.Say("reference points not sent: " + e.Message);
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
                Scene.Messages.Say("reference points sent to " + target);
            }
            catch (SocketException e)
            {
                Log.Write(e.Message);
                SentCaliPointsDebugStr = e.Message;
                Scene.Messages.Say("reference points not sent: " + e.Message);
            }
        }
    }

    /// <summary>Stops the receiver that is waiting, if any, and starts one that waits for a single datagram.</summary>
    public void ReceiveBroadcastCalibrationPoints()
    {
        var previous = receiveThread;
        int generation = StopReceiver();
        var thread = new Thread(() => ReceiveData(previous, generation)) { IsBackground = true, Name = "calibration receiver" };
        receiveThread = thread;
        thread.Start();
        Scene.Messages.Say("waiting for reference points on port " + NetPort);
    }

    // Closing the socket is what ends a blocked wait; nothing here waits for the thread.
    int StopReceiver()
    {
        int generation = Interlocked.Increment(ref receiverGeneration);
        Interlocked.Exchange(ref client, null)?.Dispose();
        return generation;
    }

    protected internal override void OnDestroy() => StopReceiver();

    void ReceiveData(Thread? previous, int generation)
    {
        ReceivedNewCaliPointsDebugStr = "Start Rcv Thread.";
        // The port is free once the receiver before this one has let go of it.
        previous?.Join();
        UdpClient? mine = null;
        try
        {
            Interlocked.Exchange(ref client, null)?.Dispose();
            mine = new UdpClient(new IPEndPoint(IPAddress.Any, NetPort));
            Volatile.Write(ref client, mine);
            if (Volatile.Read(ref receiverGeneration) != generation) return;
            Log.Write("waiting for reference points on port " + NetPort);
            IPEndPoint? sender = null;
            var data = mine.Receive(ref sender);
            ReceivedNewCaliPointsDebugStr = "Sender:" + sender.Address + "  Rcv " + data.Length + " Bytes.";
            var points = ByteArrayToStruct(data);
            if (!points.IsFinite)
            {
                ReceivedNewCaliPointsDebugStr = "The datagram holds a value that is not a finite number; nothing is taken.";
                return;
            }
            ReceivedVector3PointA = new Vector3(points.point1_X, points.point1_Y, points.point1_Z);
            ReceivedVector3PointB = new Vector3(points.point2_X, points.point2_Y, points.point2_Z);
            Volatile.Write(ref ReceivedNewCaliPoints, true);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            ReceivedNewCaliPointsDebugStr = e.Message;
        }
        finally
        {
            Interlocked.CompareExchange(ref client, null, mine);
            mine?.Dispose();
        }
    }

    // Main thread: the receiver wrote both points before it set the flag.
    void ApplyReceivedPoints()
    {
        OriginalPointObjA!.Position = ReceivedVector3PointA;
        OriginalPointObjB!.Position = ReceivedVector3PointB;
        Volatile.Write(ref ReceivedNewCaliPoints, false);
        var prefs = Scene.Preferences;
        WriteVector(prefs, "PointAPosOffset_", OriginalPointObjA.Position);
        WriteVector(prefs, "PointBPosOffset_", OriginalPointObjB.Position);
        prefs.Save();
        ShowRefPoint(true);
        RefPointHide(3);
        Scene.Messages.Say("reference points received: " + ReceivedNewCaliPointsDebugStr);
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
