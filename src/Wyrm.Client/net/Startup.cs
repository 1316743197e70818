using Wyrm.Engine.Diagnostics;
using Wyrm.Protocol.Codec;

namespace Wyrm.Client.Net;

/// <summary>Installs the game-server codecs as the MessagePack defaults, once, before any frame is built or read.</summary>
public static class Startup
{
    private static int _serializerRegistered;

    public static void Initialize()
    {
        if (Interlocked.Exchange(ref _serializerRegistered, 1) != 0)
        {
            return;
        }

        GeneratedResolver.InstallAsDefault();
        Log.Info("Startup: game-server codecs registered");
    }
}
