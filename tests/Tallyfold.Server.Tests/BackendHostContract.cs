namespace Tallyfold.Server.Tests;

/// <summary>
/// A contract run on each database against one server made at its first use; on a database the run does not
/// have, the test is skipped with the reason.
/// </summary>
public abstract class BackendHostContract : IDisposable
{
    private readonly Lazy<ServerHost> _host;

    protected BackendHostContract(Backend backend)
    {
        Backend = backend;
        _host = new Lazy<ServerHost>(() => new ServerHost(backend));
    }

    protected Backend Backend { get; }

    protected ServerHost Host
    {
        get
        {
            Skip.If(Backend.Unavailable != null, Backend.Unavailable);
            return _host.Value;
        }
    }

    public void Dispose()
    {
        if (_host.IsValueCreated) _host.Value.Dispose();
    }
}
