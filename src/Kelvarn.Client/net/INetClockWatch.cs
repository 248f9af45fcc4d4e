namespace Kelvarn;

/// <summary>What the link watch needs of the server clock kept by the protocol manager.</summary>
public interface INetClockWatch
{
    /// <summary>A clock request is outstanding and overdue.</summary>
    bool IsDisConnected();

    /// <summary>A clock request is outstanding.</summary>
    bool isFetching { get; set; }

    /// <summary>Restarts the overdue measure after the application resumed.</summary>
    void OnResume();
}
