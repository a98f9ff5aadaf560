namespace Pesk.Host.Update;

/// <summary>Every range has finished or failed; true when none failed.</summary>
public delegate void OnCompleteEvent(bool isSucces);
