namespace Kelvarn;

/// <summary>Receives one message; the receiver owns the buffer from then on.</summary>
public delegate void OnRecvDataEvent(ByteBuf data);
