using System.Net;
using System.Net.Sockets;

using Hollen.Engine;

namespace Hollen.Hostile;

/// <summary>
/// A sender whose answers never come back, as with a spoofed source address: datagrams from
/// a local peer go on to the target from a socket of their own, and whatever the target sends
/// to that socket is counted and dropped. Pumped by hand from the caller's loop.
/// </summary>
public sealed class SpoofedSource : IDisposable
{
    private readonly Socket front, back;
    private readonly IPEndPoint target;
    private readonly byte[] buffer = new byte[65536];

    public SpoofedSource(IPEndPoint target)
    {
        this.target = target;
        front = ImpairedLink.Open();
        back = ImpairedLink.Open();
    }

    /// <summary>The port the local peer sends to instead of the target's.</summary>
    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    /// <summary>The address the target sees (and answers to).</summary>
    public IPEndPoint Address => (IPEndPoint)back.LocalEndPoint!;

    public long DatagramsSent { get; private set; }
    public long BytesSent { get; private set; }
    public long DatagramsAnswered { get; private set; }
    public long BytesAnswered { get; private set; }

    /// <summary>Sends datagrams of our own (raw attacks) from the spoofed address.</summary>
    public void Send(ReadOnlySpan<byte> data)
    {
        try
        {
            back.SendTo(data, SocketFlags.None, target);
            DatagramsSent++;
            BytesSent += data.Length;
        }
        catch (SocketException)
        {
        }
    }

    public void Pump()
    {
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (front.Available > 0)
        {
            int n;
            try
            {
                n = front.ReceiveFrom(buffer, ref any);
            }
            catch (SocketException)
            {
                break;
            }
            Send(buffer.AsSpan(0, n));
        }
        while (back.Available > 0)
        {
            try
            {
                int n = back.ReceiveFrom(buffer, ref any);
                DatagramsAnswered++;
                BytesAnswered += n;
            }
            catch (SocketException)
            {
                break;
            }
        }
    }

    /// <summary>Bytes the target sent per byte it was sent.</summary>
    public double Amplification => BytesSent == 0 ? 0 : (double)BytesAnswered / BytesSent;

    public void Dispose()
    {
        front.Dispose();
        back.Dispose();
    }
}
