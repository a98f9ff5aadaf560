namespace Pesk.Host.Net;

/// <summary>A message transform of the game connection (enciphering or deciphering).</summary>
public delegate byte[] EncryptFun(byte[] data);
