using System.Net;
using System.Net.Sockets;

namespace Ludo.Tests.Reliability;

/// <summary>A server that takes every connection and never says a word: the hang a dead service looks like.</summary>
internal static class SilentServer
{
    /// <summary>Listens at <paramref name="endPoint"/> until the returned socket is disposed.</summary>
    public static Socket Listen(EndPoint endPoint)
    {
        var listener = new Socket(endPoint.AddressFamily, SocketType.Stream, endPoint is UnixDomainSocketEndPoint ? ProtocolType.Unspecified : ProtocolType.Tcp);
        listener.Bind(endPoint);
        listener.Listen(64);
        _ = Task.Run(async () =>
        {
            var held = new List<Socket>();
            try
            {
                while (true)
                {
                    held.Add(await listener.AcceptAsync());
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                held.ForEach(s => s.Dispose());
            }
        });
        return listener;
    }
}
