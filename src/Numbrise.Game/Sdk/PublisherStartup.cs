using Numbrise.Engine;

namespace Zorq;

/// <summary>
/// Starts the publisher layer when the scene starts: the SDK reads its configurations and, unless
/// told to stay local, fetches both from the server. Whoever initialises first does the fetch, so
/// a menu manager that starts the SDK itself makes this a no-op.
/// </summary>
public sealed class PublisherStartup : Component
{
    protected override void OnStart()
    {
        if (!ZORQManager.init()) return;
        if (!ZORQManager.ifLocal) StartRoutine(ZORQManager.updateRemoteConfig());
    }
}
