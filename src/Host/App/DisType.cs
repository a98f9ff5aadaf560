namespace Pesk.Host.App;

/// <summary>Why a connection ended.</summary>
public enum DisType
{
    /// <summary>A failure; raises <see cref="Protocal.Exception"/>.</summary>
    Exception = 0,

    /// <summary>The server ended the stream; raises <see cref="Protocal.Disconnect"/>.</summary>
    Disconnect = 1,
}
